namespace Slots.Ledger;

/// <summary>The wallet cannot do what was asked: its journal cannot be opened or written, or the call does not fit its state.</summary>
public sealed class WalletException : Exception
{
    public WalletException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
