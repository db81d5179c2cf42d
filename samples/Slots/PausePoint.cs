namespace Slots;

/// <summary>
/// Test hook of <c>--test-pause-at STEP[@SPIN]</c>: when paid spin SPIN (1 = the first of the run) reaches STEP, the
/// process prints <c>PAUSED STEP spin=K</c> (K counted from 1 in this run), flushes its output and waits forever, so a test can kill it there.
/// </summary>
internal sealed record PausePoint(string Step, int Spin)
{
    /// <summary>After the spin's record (the debit) is on disk, before the reels would move.</summary>
    public const string AfterDebit = "after-debit";

    /// <summary>Half of the spin's record written and flushed, the rest not.</summary>
    public const string MidDebitWrite = "mid-debit-write";

    /// <summary>In the free spins (the second one shown) of the first spin from SPIN on that starts them.</summary>
    public const string InFreeSpins = "in-free-spins";

    /// <summary>The presentation has ended; the credit is not yet written.</summary>
    public const string BeforeCredit = "before-credit";

    /// <summary>Half of the credit's record written and flushed, the rest not.</summary>
    public const string MidCreditWrite = "mid-credit-write";

    public static readonly string[] Steps = [AfterDebit, MidDebitWrite, InFreeSpins, BeforeCredit, MidCreditWrite];

    public static bool TryParse(string text, out PausePoint? point)
    {
        point = null;
        int at = text.IndexOf('@');
        string step = at < 0 ? text : text[..at];
        int spin = 1;
        if (Array.IndexOf(Steps, step) < 0)
            return false;
        if (at >= 0 && (!int.TryParse(text[(at + 1)..], out spin) || spin < 1))
            return false;
        point = new PausePoint(step, spin);
        return true;
    }
}
