namespace Engine.Skeleton;

/// <summary>Handles an event of one track entry, such as <see cref="AnimationState.Complete"/>.</summary>
public delegate void TrackEntryHandler(TrackEntry trackEntry);
