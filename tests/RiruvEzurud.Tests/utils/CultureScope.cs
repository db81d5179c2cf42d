using System.Globalization;

namespace RiruvEzurud.Tests.Utilities;

/// <summary>Sets the current culture for the life of the scope and puts the previous one back on dispose.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous;

    public CultureScope(CultureInfo culture)
    {
        _previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
    }

    public static CultureScope Invariant() => new(CultureInfo.InvariantCulture);

    public static CultureScope Named(string name) => new(CultureInfo.GetCultureInfo(name));

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
