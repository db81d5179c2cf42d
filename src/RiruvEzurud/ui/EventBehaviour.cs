using Engine.Scene;

namespace RiruvEzurud;

/// <summary>
/// Base of a component that is not a panel but listens to the event bus (a reel, a coin counter, a sound player):
/// it registers through <see cref="Events"/>, and every registration is released when the component is destroyed,
/// on its own or with its node.
/// </summary>
/// <example>
/// <code>
/// public class CoinCounter : EventBehaviour
/// {
///     protected override void OnCreated() =>
///         Events.AddEventHandler&lt;long&gt;(GameEventEnum.Event_Global_RefreshMoney, OnMoney);
///     private void OnMoney(ref long coins) { ... }
/// }
/// </code>
/// </example>
public abstract class EventBehaviour : Behaviour
{
    /// <summary>This component's registrations.</summary>
    protected GameEventRegistrations Events { get; } = new();

    /// <summary>Runs when the component is destroyed, before its registrations are released.</summary>
    protected virtual void OnDestroying()
    {
    }

    /// <summary>Runs <see cref="OnDestroying"/>, then releases every registration made through <see cref="Events"/>.</summary>
    protected sealed override void OnDestroyed()
    {
        try
        {
            OnDestroying();
        }
        finally
        {
            Events.ReleaseAll();
        }
    }
}
