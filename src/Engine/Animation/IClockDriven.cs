namespace Engine.Animation;

/// <summary>A graphic that moves on with game time, advanced by its node's <see cref="GraphicClock"/>.</summary>
internal interface IClockDriven
{
    /// <summary>Moves on by <paramref name="deltaSeconds"/> of game time (already scaled by the world's time scale).</summary>
    void Advance(float deltaSeconds);

    bool Enabled { get; }
}
