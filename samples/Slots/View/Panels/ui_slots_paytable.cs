/*
 * Shows a three-page help panel filled from the machine and the bet in Args. OnShow builds the
 * frame, the scroll view and empty pages, and RefreshUI then empties the pages and fills them
 * through BuildSymbols, BuildRules and BuildLines, so OnShow has to come first. The current page
 * is held in _page and has two writers: Turn, for the buttons, moves the scroll view to a page,
 * and ShowPageNumber, for scrolling, works the page out from the position.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Widgets;
using RiruvEzurud;
using Slots.Maths;

namespace Slots.View.Panels;

/// <summary>The machine and the bet the paytable shows its pays for.</summary>
public readonly record struct PaytableArgs(Machine Machine, long Bet);

/// <summary>
/// The paytable and help, three pages one under the other in a scroll view (drag, wheel, or previous and next to
/// jump a page): the symbols and what they pay at the current bet, the wild, the scatter and the free spins, and the
/// paylines.
/// </summary>
public sealed class ui_slots_paytable : UI_Base<ui_slots_paytable, PaytableArgs>
{
    public const int PageCount = 3;

    /// <summary>
    /// The view and each page share this height, so one page fills the view exactly. ShowPageNumber
    /// also measures the content against it.
    /// </summary>
    private const float PageHeight = 820;

    /// <summary>
    /// In reading order: RefreshUI fills indexes 0, 1 and 2 by hand, so a change of PageCount needs
    /// a change there too.
    /// </summary>
    private readonly List<Node> _pages = new();
    private Label _textPage = null!;
    private ScrollView _scroll = null!;
    private int _page;

    public static void Show(Machine machine, long bet) => ShowOn(PanelFrame.Root(nameof(ui_slots_paytable)), new PaytableArgs(machine, bet));

    /// <summary>The page at the top of the view, from 0; -1 when the paytable is closed.</summary>
    public static int Page => isShow() ? ((ui_slots_paytable)m_instanceComp!)._page : -1;

    public override void OnShow()
    {
        BindCamera();
        PanelFrame.Mask(Node, null, 0.75f);
        Node box = PanelFrame.Box(Node, 680, 1040, 20);
        Ui.Label(box.Placement, "Text_Title", "PAYTABLE", 0, 460, 600, 70, 52, Ui.Gold);
        _textPage = Ui.Label(box.Placement, "Text_Page", "", 0, -440, 200, 40, 26, Ui.Cream);
        Ui.Button(box.Placement, "button_prev", "button", "<", -230, -440, 110, 70, 40, () => Turn(-1));
        Ui.Button(box.Placement, "button_next", "button", ">", 230, -440, 110, 70, 40, () => Turn(1));
        Ui.Button(box.Placement, "button_close", "button_red", "X", 280, 460, 80, 70, 34, () => DestroyUI());
        // The viewport takes presses (an invisible image) and cuts what lies outside it; the content grows downwards.
        Node view = Ui.Node(box.Placement, "Scroll", 0, 0, 640, PageHeight);
        view.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        view.AddComponent<RectMask>();
        Node content = Ui.Node(view.Placement, "Content", 0, 0, 640, PageHeight);
        // With the pivot on the top edge, added height goes below it; a centred pivot would push
        // half of it above the view.
        content.Rect!.AnchorMin = content.Rect.AnchorMax = content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.AddComponent<VerticalLayout>().ControlChildWidth = true;
        content.AddComponent<ContentSizeFitter>();
        _scroll = view.AddComponent<ScrollView>();
        _scroll.Content = content.Rect;
        _scroll.OnScrolled += at => ShowPageNumber(at.Y);
        for (int p = 0; p < PageCount; p++)
            _pages.Add(Ui.Node(content.Placement, $"Page{p}", 0, 0, 640, PageHeight));
    }

    public override void RegistEvents()
    {
    }

    public override void RefreshUI()
    {
        foreach (Node page in _pages)
        {
            // Counts down so that the indexes still to visit stay valid if a destroyed child
            // leaves the list at once.
            for (int i = page.Placement.ChildCount - 1; i >= 0; i--)
                Node.World.Destroy(page.Placement.GetChild(i).Node);
        }
        Machine m = Args.Machine;
        // Symbol pays are multiples of the line bet, not of the whole bet. A bet of 100 on 20
        // lines gives 5, so a pay of 40 is shown as 200. The division is whole and drops any
        // remainder.
        long lineBet = Args.Bet / m.LineCount;
        BuildSymbols(_pages[0].Placement, m, lineBet);
        BuildRules(_pages[1].Placement, m);
        BuildLines(_pages[2].Placement, m);
        // A step of 0 keeps _page as it is, so a refresh stays on the reader's page and only sets
        // the scroll position and the label again.
        Turn(0);
    }

    public override void OnHide()
    {
    }

    private void Turn(int by)
    {
        // The clamp makes a press on the first or last page stay there instead of wrapping round.
        _page = Math.Clamp(_page + by, 0, PageCount - 1);
        // Pages 0, 1 and 2 map to 1, 0.5 and 0. The scroll range is the content less one view, two
        // page heights here, so half of it is exactly one page. The division needs at least two
        // pages.
        _scroll.NormalizedPosition = new Vector2(0, 1 - _page / (float)(PageCount - 1));
        _textPage.Text = $"{_page + 1} / {PageCount}";
    }

    // y 1 is the top of the content, 0 its end; until the layout has stacked the pages the content fits the view.
    private void ShowPageNumber(float y)
    {
        // The limit is 820 x 2.5 = 2050, between the 820 the content starts with and the 2460 of
        // three stacked pages. Without this test a position reported before the layout ran could
        // overwrite _page.
        if (_scroll.Content is not { } content || content.Size.Y < PageHeight * (PageCount - 0.5f))
            return;
        // The reverse of the sum in Turn, rounded to the nearest page: y 0.7 gives 0.3 x 2 = 0.6,
        // so page 1, shown as "2 / 3". The clamp covers a position outside 0 to 1.
        _page = Math.Clamp((int)MathF.Round((1 - y) * (PageCount - 1)), 0, PageCount - 1);
        _textPage.Text = $"{_page + 1} / {PageCount}";
    }

    private static void BuildSymbols(Placement page, Machine m, long lineBet)
    {
        // Only regular symbols are listed here; the wild and the scatter have their own texts on
        // the second page.
        var payers = m.Symbols.Where(s => s.Kind == SymbolKind.Regular).ToList();
        for (int i = 0; i < payers.Count; i++)
        {
            Symbol s = payers[i];
            // Two columns, with a new row after each pair: symbol 3 sits at x 160 and y 340 - 1 x
            // 150 = 190.
            float x = i % 2 == 0 ? -160 : 160, y = 340 - i / 2 * 150;
            Ui.Image(page, s.Id, SlotsArt.Symbol(s.Id), x - 85, y, 110, 110);
            var text = new List<string>();
            // Pays is indexed by the number of symbols in the run, so index 0 is left out. Going
            // down puts the longest run on top, and counts that pay nothing get no line.
            for (int count = s.Pays.Count - 1; count >= 1; count--)
            {
                if (s.Pays[count] > 0)
                    text.Add($"{count}x  {Utils.GetMoneyKMBStr(s.Pays[count] * lineBet)}");
            }
            Label pays = Ui.Label(page, s.Id + "_pays", string.Join("\n", text), x + 60, y, 170, 120, 24, Ui.Cream, LabelAlignment.Left);
            pays.WordWrap = true;
        }
    }

    private static void BuildRules(Placement page, Machine m)
    {
        Ui.Image(page, "Wild", SlotsArt.Symbol("WILD"), -220, 300, 130, 130);
        Label wild = Ui.Label(page, "Text_Wild", "WILD stands in for every symbol\nbut the scatter.", 70, 300, 420, 130, 26, Ui.Cream, LabelAlignment.Left);
        wild.WordWrap = true;
        Ui.Image(page, "Scatter", SlotsArt.Symbol("SCATTER"), -220, 120, 130, 130);
        // Scatter is an index into Symbols, and a negative one means the machine has none, which
        // leaves the list empty. Unlike line pays, these multiply the whole bet: pays of 0, 0, 0,
        // 2, 10 read "3x pays 2x bet   4x pays 10x bet".
        string scatter = m.Scatter >= 0
            ? string.Join("   ", Enumerable.Range(1, m.Symbols[m.Scatter].Pays.Count - 1).Where(c => m.Symbols[m.Scatter].Pays[c] > 0)
                .Select(c => $"{c}x pays {m.Symbols[m.Scatter].Pays[c]}x bet"))
            : "";
        Label sc = Ui.Label(page, "Text_Scatter", "SCATTER pays anywhere:\n" + scatter, 70, 120, 420, 130, 24, Ui.Cream, LabelAlignment.Left);
        sc.WordWrap = true;
        string free = m.FreeSpins is { } f
            ? $"{f.Scatters} or more scatters start {f.Spins} FREE SPINS.\nEvery free spin win is multiplied by {f.Multiplier}.\n{f.Scatters} scatters in the free spins add {f.Spins} more."
            : "This machine has no free spins.";
        Label fs = Ui.Label(page, "Text_Free", free, 0, -80, 600, 180, 28, Ui.Gold);
        fs.WordWrap = true;
        Label lines = Ui.Label(page, "Text_Lines", $"{m.LineCount} lines pay left to right from the first reel.\nA line pays its longest run; the bet is split evenly over the lines.", 0, -270, 600, 140, 24, Ui.Cream);
        lines.WordWrap = true;
    }

    private static void BuildLines(Placement page, Machine m)
    {
        const float dot = 16, gap = 4;
        // Five reels by three rows give a grid of 100 by 60, one gap's width included for each
        // dot.
        float w = m.ReelCount * (dot + gap), h = m.Rows * (dot + gap);
        for (int l = 0; l < m.LineCount; l++)
        {
            // Four grids to a row: line index 5 lands at x -75, y 180.
            float x = -225 + l % 4 * 150, y = 330 - l / 4 * 150;
            Ui.Label(page, $"Line{l}", (l + 1).ToString(), x, y + h / 2 + 18, 100, 30, 22, Ui.Cream);
            Node grid = Ui.Node(page, $"Grid{l}", x, y, w, h);
            for (int r = 0; r < m.ReelCount; r++)
            {
                for (int row = 0; row < m.Rows; row++)
                {
                    // A payline stores one row number per reel, so exactly one dot lights up in a
                    // column when that row is on the grid.
                    bool on = m.Paylines[l][r] == row;
                    // The half steps centre the dots in the grid: with five reels they run from x
                    // -40 to 40. Row 0 is on top, so y falls as the row grows.
                    Ui.Image(grid.Placement, $"c{r}{row}", SlotsArt.Sprite("white"), -w / 2 + (dot + gap) * (r + 0.5f), h / 2 - (dot + gap) * (row + 0.5f), dot, dot,
                        on ? PaylineGraphic.ColorOf(l) : new Color(1, 1, 1, 0.15f));
                }
            }
        }
    }
}
