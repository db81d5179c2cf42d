/*
 * Pins the numeric value of each GameEventEnum identifier, so that renaming, reordering, inserting
 * or removing one fails a test. One test walks a full table whose array index is the expected
 * value, then checks the enum's own list of values for aliases, strays and the gap at 1. The other
 * goes the opposite way, from a name to its number, for a chosen set of identifiers. They share no
 * state beyond the table, which is only read, so they can run in any order.
 */
namespace RiruvEzurud.Tests.Framework;

/// <summary>
/// A change to the enum has to be carried through several places here. For example, giving a new
/// identifier 316 and moving Event_Max to 317 means a new table entry before Event_Max, a length of
/// 318, a count of 317 names, a range of 318 numbers and 317 in the Event_Max row of the theory,
/// besides the wording of the test name and comments. The event table in docs/framework.md lists
/// the same identifiers and has to be regenerated too.
/// </summary>
public class GameEventEnumTests
{
    // Every name in value order, counting from 0; "-" marks value 1, which has no name.
    private static readonly string[] NamesInValueOrder =
    [
        // 0
        "Event_Invalid",
        "-",
        "Event_NextPointMsgCallback",
        "Event_UI_MachineLoading_ShowUI",
        "Event_UI_MachineLoading_LoadFinished",
        "Event_Global_RefreshPlayerInfo",
        "Event_Global_RefreshMoney",
        "Event_Global_RefreshExp",
        "Event_Global_RefreshVipExp",
        "Event_Global_RefreshJackpotPoolMoney",

        // 10
        "Event_Global_RefreshScratchCardNum",
        "Event_Global_RefreshKeyNum",
        "Event_Global_GetSlotsItemPicName",
        "Event_Global_MoneyNotEnough",
        "Event_Global_RefreshNewDay",
        "Event_Slots_Win_Coin",
        "Event_Slots_Win_Coin_Str",
        "Event_Slots_Win_Coin_Quest__SlotsType_ulong",
        "Event_Slots_UI_Playing_ShowMoney",
        "Event_Slots_UI_Playing_ChangeBet",

        // 20
        "Event_Slots_UI_Playing_ChangeBet_Long",
        "Event_Slots_UI_Playing_ResetBet",
        "Event_Slots_UI_Playing_ChangeNearstBet",
        "Event_Slots_UI_Playing_StopAutoSpin",
        "Event_Slots_Exit_Freespin",
        "Event_Slots_Enter_Freespin",
        "Event_Slots_DealSpinResult",
        "Event_UI_ShowReConnecting",
        "Event_UI_HideReConnecting",
        "Event_Slots_UI_Notice_GetItemAdd",

        // 30
        "Event_Slots_UI_Notice_ConfirmItemAdd",
        "Event_Slots_DownloadComplete",
        "Event_Slots_DownloadFailed",
        "Event_Slots_WorldMap_DownloadPageProgress",
        "Event_Slots_Spin_Click",
        "Event_Slots_Spin_Hold",
        "Event_Slots_StopRolling",
        "Event_Slots_ShowPayLine",
        "Event_Slots_TryShowLevelUp",
        "Event_Slots_UIPlaying_ExitWildSpin",

        // 40
        "Event_Slots_UIPlaying_EnterWildSpin",
        "Event_Slots_UIPlaying_SetStartMoney",
        "Event_Slots_UIPlaying_SetEndMoney",
        "Event_Slots_Win_Coin_ResetBonusWinCoin",
        "Event_Slots_Switch_Auto",
        "Event_Slots_Switch_Fast",
        "Event_Slots_Nav_Show_RainEffect",
        "Event_Slots_Nav_Hide_RainEffect",
        "Event_Slots_Nav_BigThunder",
        "Event_Slots_Nav_ShowNormalMachine",

        // 50
        "Event_Slots_Nav_ShowSkeleton",
        "Event_Slots_Nav_HideLight",
        "Event_Slots_Nav_HideSkeleton",
        "Event_Slots_Nav_ShowLight",
        "Event_Slots_Nav_ShowMachine",
        "Event_Slots_Nav_SwitchBGM",
        "Event_Slots_Bonus_Show",
        "Event_Slots_Bonus_Over",
        "Event_Slots_Oz_Bonus_Refresh",
        "Event_Slots_Oz_Bonus_Capsule",

        // 60
        "Event_Slots_Bonus_PlayBounsEndAni",
        "Event_Slots_Nav_Ani_ShipSpray",
        "Event_Slots_Nav_Ani_Style4white",
        "Event_Slots_Nav_Ani_ShipWater",
        "Event_Slots_Nav_Ani_SkyBox",
        "Event_Slots_Nav_Ani_RootPanleSpray",
        "Event_Slots_Nav_Ani_WhaleWater",
        "Event_Slots_Nav_Ani_FlyMul",
        "Event_Slots_Nav_IsShowBonusXFly",
        "Event_Slots_UI_ShowSpinUI",

        // 70
        "Event_Slots_UI_HideSpinUI",
        "Event_Slots_UI_ShowBonusUI",
        "Event_Slots_UI_HideBonusUI",
        "Event_Slots_UI_ChooseBet_Show",
        "Event_Slots_UI_ChooseBet_DelayShow",
        "Event_Slots_UI_ChooseBet_Hide",
        "Event_Slots_UI_ShowVipLounge",
        "Event_Slots_UI_ShowVipInfo",
        "Event_Slots_UI_ChangeScene",
        "Event_Slots_UI_EnterFreeSpin",

        // 80
        "Event_Slots_UI_ExitFreeSpin",
        "Event_Slots_UI_EnterBonus",
        "Event_Slots_UI_ExitBonus",
        "Event_Slots_UI_SetPlayingUIBonusTips",
        "Event_Slots_UI_ShowSpinButtonBrightEffect",
        "Event_Slots_UI_FreespinIntro_Show",
        "Event_Slots_UI_FreespinIntro_ShowEnd",
        "Event_Slots_UI_SetFreeSpinTimes",
        "Event_Slots_UI_DoSpin",
        "Event_Slots_UI_EnableSpinButtons",

        // 90
        "Event_Slots_UI_DisableSpinButtons",
        "Event_Slots_UI_ResetTextAward",
        "Event_Slots_UI_Avg_Bet_Fly",
        "Event_Slots_UI_Avg_Bet_Fly_AS",
        "Event_Slots_PlayingUI_JackPotWin",
        "Event_Slots_UI_SetMoneyBet",
        "Event_Slots_UI_Lobby_ChangePlayerInfoLayer",
        "Event_Slots_UI_Lobby_RevertPlayerInfoLayer",
        "Event_Slots_UI_Lobby_ChangeScratchCardLayer",
        "Event_Slots_UI_Lobby_RevertScratchCardLayer",

        // 100
        "Event_Slots_UI_Lobby_ExitBegin",
        "Event_Slots_UI_Lobby_ExitEnd",
        "Event_UI_AdsFinished",
        "Event_UI_AdsSkipped",
        "Event_UI_AdsFailed",
        "Event_UI_UpdateQuestNotification",
        "Event_Ani_ShowQuestNotification",
        "Event_UI_ShowQuestNotification",
        "Event_Ani_HideQuestNotification",
        "Event_UI_HideQuestNotification",

        // 110
        "Event_UI_Show_ActivityGoldenSlots",
        "Event_UI_LandscapeChange",
        "Event_UI_SendEventData",
        "Event_Quest_SendEventData",
        "Event_UI_AchievementNotification",
        "Event_Slots_UI_GameWinShowStart__ulong_ulong",
        "Event_Slots_ShowGameWin",
        "Event_Slots_ShowGameWinFinished",
        "Event_Slots_UI_Loading_AddDownLoadUrl",
        "Event_Slots_UI_Loading_NextState",

        // 120
        "Event_Slots_UI_MachineLoading_NextState",
        "Event_Slots_UI_Loading_NextState_Spec",
        "Event_Slots_UI_MachineLoading_AddDownLoadUrl",
        "Event_Slots_UI_Loading_StartState",
        "Event_Slots_WerewolfBonus_Fire",
        "Event_Slots_WerewolfBonus_FireMiss",
        "Event_Slots_TopNotice",
        "Event_Slots_UI_TopNoticeShowBegin",
        "Event_Slots_UI_TopNoticeShowEnd",
        "Event_Slots_StartLevelup",

        // 130
        "Event_Slots_EndLevelup",
        "Event_Slots_UI_LevelupShowBegin_int",
        "Event_Slots_UI_LevelupShowEnd",
        "Event_Slots_UI_LevelupShowEndPlayAni",
        "Event_Slots_UploadAnalyzeData",
        "Event_Slots_UI_UnlockNewChallenge",
        "Event_Slots_UI_BuyInfoShowBegin",
        "Event_Slots_UI_CanvasDoorMaskShowComplete",
        "Event_Slots_UI_DoorLoading_Loadable",
        "Event_Slots_UI_DoorLoading_Complete",

        // 140
        "Event_Slots_UI_DoorOpen",
        "Event_Slots_UI_IsShowAppraise",
        "Event_Slots_UI_ShowAppraise",
        "Event_Slots_UI_IsShowUnlockMachine",
        "Event_Slots_UI_GetUnlockMachineImageUrl",
        "Event_Slots_UI_ShowUnlockMachine",
        "Event_Slots_UI_ShowUnlockMachineEnd",
        "Event_Slots_UI_UnlockMachine_Mask",
        "Event_Slots_UI_InGameButtonAvailable",
        "Event_Slots_UI_ShopItemPos",

        // 150
        "Event_Slots_UI_ShopItemBuy",
        "Event_Slots_UI_ShopHide",
        "Event_Slots_UI_DailyAttendanceHide",
        "Event_Slots_UI_ShowPayTable",
        "Event_Slots_JackpotBar_ShowTips",
        "Event_Slots_ShowJackpot",
        "Event_Slots_ShowJackpotEnd",
        "Event_Slots_UI_WinShowStart",
        "Event_Slots_UI_WinShowEnd",
        "Event_Slots_ShowUIWin",

        // 160
        "Event_Slots_ShowFiveOfKind",
        "Event_Slots_JackpotNotice",
        "Event_Slots_JackpotInfoRefresh",
        "Event_Slots_ShowFirstRechargeEnd_int",
        "Event_Slots_ShowShopEnd_int",
        "Event_Lobby_PageButtonSwitch",
        "Event_Slots_PVP_PVPMachineRotate",
        "Event_Slots_PVP_ShowTicket",
        "Event_Slots_PVP_EnterMatch",
        "Event_Slots_PVP_Gameover",

        // 170
        "Event_Slots_PVP_ShowLobbyTimer",
        "Event_Slots_PVP_ShowRankList",
        "Event_Slots_PVP_HideRankList",
        "Event_Slots_PVP_IsRankListOpened",
        "Event_Slots_PVP_SwitchRankListState",
        "Event_Slots_PVP_SetRankAndScore",
        "Event_Slots_PVP_RefreshPlayingUIRankIcon",
        "Event_Slots_PVP_PvPInfoRefresh",
        "Event_Slots_PVP_EnterLobby",
        "Event_Slots_PVP_ExitLobby_Start",

        // 180
        "Event_Slots_PVP_ExitLobby_End",
        "Event_Slots_PVP_RewardMatchNoesInfo",
        "Event_PVP_RefreshRankBtnIcon",
        "Event_Slots_UI_ToggleLuxury",
        "Event_Slots_UI_BlockLuxury",
        "Event_Slots_UI_TogglePVP",
        "Event_Slots_Luxury_EnterLobby",
        "Event_Slots_Luxury_ShowColumn",
        "Event_Slots_Luxury_ShowColumnInGame",
        "Event_Slots_Luxury_ExitLobby_End",

        // 190
        "Event_Slots_Luxury_UpdateBoxItem",
        "Event_Slots_Luxury_ShowChestInfo",
        "Event_Slots_Luxury_ToActivate",
        "Event_Slots_Luxury_ToCanOpen",
        "Event_Slots_Luxury_ShowOpenChestAniStart",
        "Event_Slots_Luxury_EndTurnCardAni",
        "Event_Slots_Luxury_ShowOpenChestAniEnd",
        "Event_Slots_Luxury_StartItemChange",
        "Event_Slots_PlayerHeadRefresh",
        "Event_Slots_FaceBookInitSuccess",

        // 200
        "Event_Slots_FaceBookInitFailed",
        "Event_Slots_FaceBookLoginSuccess",
        "Event_Slots_FaceBookLoginFailed",
        "Event_Slots_FaceBookLoginCancle",
        "Event_Slots_FaceBookLogoutSuccess",
        "Event_Slots_FaceBookGetFriends",
        "Event_Slots_FaceBookGetRequests",
        "Event_Slots_FaceBookRequestPicture",
        "Event_Slots_FaceBookRequestFirstName",
        "Event_Slots_FaceBookBindingSuccess",

        // 210
        "Event_Slots_FaceBookBindingFailed",
        "Event_Slots_FaceBookSendInviteSuccess",
        "Event_Slots_FaceBookSendInviteFailed",
        "Event_Slots_Purchase_Begin",
        "Event_Slots_Purchase_Success",
        "Event_Slots_Purchase_Failed",
        "Event_Slots_FaceBookFriendsPicData",
        "Event_Effect_ShowPostaProcess",
        "Event_Slots_Timer_Complete",
        "Event_Slots_Timer_Repeat",

        // 220
        "Event_Slots_DailyBonus_Ready",
        "Event_Slots_DailyBonus_EndWheelFinish",
        "Event_Slots_DailyBonus_ChangeHugeBonus",
        "Event_Slots_DailyBonus_ChangePriorityState",
        "Event_Slots_ScratchCard_EnterMode",
        "Event_Slots_ScratchCard_ExitMode",
        "Event_Slots_ScratchCard_GameWin_Show",
        "Event_Slots_ScratchCard_GameWin_ShowEnd",
        "Event_Slots_ScratchCard_Card_ShowNotice",
        "Event_Slots_ScratchCard_ScratchNext",

        // 230
        "Event_Slots_ScratchCard_ReturnToPack",
        "Event_Slots_ScratchCard_Pack_UnpackStart",
        "Event_Slots_ScratchCard_Pack_UnpackEnd",
        "Event_Slots_ScratchCard_Pack_PackStart",
        "Event_Slots_ScratchCard_Pack_PackEnd",
        "Event_Slots_ScratchCard_Pack_FlyEnd",
        "Event_Slots_ScratchCard_Pack_NewPack",
        "Event_Slots_ScratchCard_Reward",
        "Event_Slots_ScratchCard_Reward_PackId",
        "Event_Slots_ScratchCard_Reward_End",

        // 240
        "Event_Slots_ScratchCard_Reward_CardFlyEnd",
        "Event_Slots_PlayingUI_Block",
        "Event_LuxuryBox_GetFlyPos",
        "Event_LuxuryBox_AddBox",
        "Event_CoinFlyPlus",
        "Event_LuxuryBox_FlyBox",
        "Event_LuxuryBox_NextInfo",
        "Event_Slots_Activity_Open",
        "Event_Slots_Activity_Close",
        "Event_Slots_ActivityData_Refresh",

        // 250
        "Event_GoldenSlots_Finished",
        "Event_GoldenSlots_ShowWin",
        "Event_GoldenSlots_SetMoney",
        "Event_Social_SCInviteBindMsg",
        "Event_Social_SCInviteQueryMsg",
        "Event_Social_SCInviteRewardMsg",
        "Event_Social_PlayTogether_Check",
        "Event_Social_Gifts_Accept",
        "Event_TopNotice_PushNotice",
        "Event_QuestUI_ShowMachineAchievement",

        // 260
        "Event_QuestUI_ShowLexuryAchievement",
        "Event_Machine_StartAutoFadeBGM",
        "Event_Machine_StopAutoFadeBGM",
        "Event_SystemMaintenance",
        "Event_DailyChest_SpinCount",
        "Event_Beginner_Hide_Luxury",
        "Event_Beginner_Hide_PlayMachine",
        "Event_Beginner_Hide_Spin",
        "Event_Beginner_Hide_PVP",
        "Event_BonusTipsBasePanel",

        // 270
        "Event_BonusFlyTargetPanel",
        "Event_BonusFly_Close",
        "Event_BonusFly",
        "Event_BonusFlyEase",
        "Event_BonusFlyCustomHandle",
        "Event_Lobby_StateChange",
        "Event_CoinFly_GetCoinFlyTargetPos",
        "Event_FlyCard",
        "Event_UI_UnlockPlayingUI",
        "Event_MachineController_IsHolding",

        // 280
        "Event_Quest_InfoRefresh",
        "Event_Quest_SpinTimes",
        "Event_Quest_WinTimes",
        "Event_Quest_FiveKindsTimes",
        "Event_Quest_BigWinTimes",
        "Event_Quest_MegaWinTimes",
        "Event_Quest_EpicWinTimes",
        "Event_Quest_FiveKindsMoney",
        "Event_Quest_BigWinMoney",
        "Event_Quest_MegawinMoney",

        // 290
        "Event_Quest_EpicWinMoney",
        "Event_Quest_PickTimes",
        "Event_Quest_FreespinTimes",
        "Event_Quest_BonusTimes",
        "Event_Quest_PickMoney",
        "Event_Quest_FreespinMoney",
        "Event_Quest_BonusMoney",
        "Event_Quest_LvIncrement",
        "Event_Quest_LvReach",
        "Event_Quest_OpenNewMachine",

        // 300
        "Event_Quest_RechargeTimes",
        "Event_Quest_RechargeMoney",
        "Event_Quest_MatchTimes",
        "Event_Quest_JoinClub",
        "Event_Quest_CollectItemTimes",
        "Event_Quest_MachineStars",
        "Event_Quest_WinMoney",
        "Event_Quest_RandomEventTimes",
        "Event_Quest_RandomEventMoney",
        "Event_Quest_NextBonusTimes",

        // 310
        "Event_Quest_SingleItemComplete",
        "Event_Quest_SingleItemComplete_DoNotice",
        "Event_Player_OnlineConflict",
        "Event_Get_BootTime",
        "Event_GetResSize",
        "Event_GetResSizeCancle",
        "Event_Max",
    ];

    /// <summary>
    /// The loop alone can't see a name beyond 316 or a second name for a value, and the counts
    /// alone can't see two names swapped, so neither part can be dropped. If the names at 5 and 6
    /// traded places, the counts would still hold and the loop would stop at value 5.
    /// </summary>
    [Fact]
    public void EveryValueFrom0To316HasItsNameAndValue1HasNone()
    {
        // This is the same array under a shorter name, not a copy, so it must not be changed here.
        string[] expected = NamesInValueOrder;
        // Guards the table before the enum is judged by it. Position is the value, so one lost
        // line would shift the later names down by one and the loop would blame the enum. The
        // length is 317 because 0 to 316 makes 317 positions, with the dash filling position 1.
        Assert.Equal(317, expected.Length);

        // The index doubles as the enum value under test, which is why the dash entry must stay:
        // without it Event_NextPointMsgCallback would be expected at 1 instead of 2. The loop ends
        // at the first mismatch, because the assertion throws.
        for (int value = 0; value < expected.Length; value++)
        {
            // A cast from int to an enum isn't range-checked, so an undefined value such as 1 gets
            // as far as Enum.GetName, which returns null for it. If two names shared a value, this
            // would return just one of them, so aliases are left to the count below.
            string? actual = Enum.GetName((GameEventEnum)value);
            // The dash is turned into null before the comparison, so at value 1 null has to equal
            // null, and a name found there would fail. At 15 the table gives Event_Slots_Win_Coin
            // and the enum must give the same text, case included. The message prints a null
            // result as "no name", so a failure on a missing identifier stays readable.
            Assert.True(
                (expected[value] == "-" ? null : expected[value]) == actual,
                $"value {value}: expected {expected[value]}, found {actual ?? "no name"}");
        }

        // Nothing outside 0..316 and no aliases: exactly 316 names over 316 distinct values.
        int[] values = Enum.GetValues<GameEventEnum>().Select(v => (int)v).ToArray();
        // Enum.GetValues gives one element per declared name, not per distinct value, so an alias
        // makes this array longer. A second name for 5 would give 317 elements even though the
        // loop above might still pass. The expected count is the table's 317 positions less the
        // unnamed one.
        Assert.Equal(316, values.Length);
        // Range takes a start and a count, so this yields 0 to 316, and dropping 1 leaves 316
        // numbers. Distinct removes repeats, so this line speaks for coverage and the count above
        // for aliases; together they prove one name per value. Order makes the comparison
        // independent of how Enum.GetValues sorts, which is by unsigned magnitude and would put
        // negative values last.
        Assert.Equal(Enumerable.Range(0, 317).Where(v => v != 1), values.Distinct().Order());
        // The int casts in these tests keep the full value only while the underlying type fits in
        // int; a long-based enum could lose high bits unnoticed. The send tests also index the
        // manager's gameEventTable with an identifier cast to int.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(GameEventEnum)));
    }

    /// <summary>
    /// Repeats chosen values as literals, so a mistake made alike in the enum and in the long table
    /// still meets an independent number. The rows take both ends, 0 and 316, the first name after
    /// the gap, 2, and points in between. Spellings such as Cancle, Nearst, Bouns and Lexury are
    /// part of the identifiers: the lookup is by exact text, so a changed letter fails here even
    /// when the number stays the same.
    /// </summary>
    [Theory]
    [InlineData("Event_Invalid", 0)]
    [InlineData("Event_NextPointMsgCallback", 2)]
    [InlineData("Event_Slots_Win_Coin", 15)]
    [InlineData("Event_Slots_UI_Playing_ChangeNearstBet", 22)]
    [InlineData("Event_Slots_Bonus_PlayBounsEndAni", 60)]
    [InlineData("Event_Slots_Nav_Ani_RootPanleSpray", 65)]
    [InlineData("Event_UI_AdsFinished", 102)]
    [InlineData("Event_Slots_PVP_RewardMatchNoesInfo", 181)]
    [InlineData("Event_Slots_FaceBookLoginCancle", 203)]
    [InlineData("Event_Effect_ShowPostaProcess", 217)]
    [InlineData("Event_QuestUI_ShowLexuryAchievement", 260)]
    [InlineData("Event_Quest_InfoRefresh", 280)]
    [InlineData("Event_GetResSizeCancle", 315)]
    [InlineData("Event_Max", 316)]
    public void NamedIdentifierHasItsFixedValue(string name, int value)
    {
        // The result of TryParse has to be asserted on its own, since a failed parse leaves the
        // out value at 0. Without this check a missing Event_Invalid would still compare equal to
        // its expected 0. TryParse also takes numeric text, so the rows must hold names for the
        // test to mean anything.
        Assert.True(Enum.TryParse(name, ignoreCase: false, out GameEventEnum parsed), $"no identifier named {name}");
        // Reached only once the name was found, so a mismatch here means the identifier exists
        // with another number, as when an insertion ahead of Event_Max moves it from 316 to 317.
        Assert.Equal(value, (int)parsed);
    }
}
