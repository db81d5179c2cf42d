using System.Globalization;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Invariant-culture text of tween values, for traces and messages.</summary>
internal static class TweenText
{
    public static string Color(Color c) => string.Create(CultureInfo.InvariantCulture, $"RGBA({c.R}, {c.G}, {c.B}, {c.A})");
}
