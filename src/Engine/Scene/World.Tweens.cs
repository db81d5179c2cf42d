namespace Engine;

public sealed partial class World
{
    partial void InitTweens()
    {
    }

    partial void AdvanceTweens(float delta)
    {
    }
}
