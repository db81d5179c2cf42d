namespace Slots.Ledger;

/// <summary>
/// The journal had a bad part when the wallet opened: from record <see cref="FirstBadRecord"/> on, its
/// <see cref="Bytes"/> bytes were moved to <see cref="File"/> and the records before it kept. Tell the player;
/// keep the file for support.
/// </summary>
/// <param name="Reason">What was wrong with the first bad record, in words a support person can read.</param>
public sealed record QuarantineNotice(string File, long Bytes, long FirstBadRecord, string Reason);
