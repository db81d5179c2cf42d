namespace RiruvEzurud;

// String-only handler types of the event bus, reached by the string form of GameEventManager.SendEvent.
// They are distinct from GameEvent<string>, GameEvent<string, string>, ...: neither family runs the other's chains.

/// <summary>Handler of an event with one string.</summary>
public delegate void GameEvent_str1(ref string prm_1);

/// <summary>Handler of an event with two strings.</summary>
public delegate void GameEvent_str2(ref string prm_1, ref string prm_2);

/// <summary>Handler of an event with three strings.</summary>
public delegate void GameEvent_str3(ref string prm_1, ref string prm_2, ref string prm_3);

/// <summary>Handler of an event with four strings.</summary>
public delegate void GameEvent_str4(ref string prm_1, ref string prm_2, ref string prm_3, ref string prm_4);

/// <summary>Handler of an event with five strings.</summary>
public delegate void GameEvent_str5(
    ref string prm_1, ref string prm_2, ref string prm_31, ref string prm_4, ref string prm_5);
