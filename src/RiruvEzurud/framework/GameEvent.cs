namespace RiruvEzurud;

// Handler types of the event bus. Every parameter is passed by reference, so a handler may change a value for the
// handlers after it (and, with the by-reference send, for the sender). Each combination of type arguments is a
// handler type of its own: a GameEvent<int> chain never accepts or runs a GameEvent<long> handler.

/// <summary>Handler of an event without arguments.</summary>
public delegate void GameEvent();

/// <summary>Handler of an event with one argument.</summary>
public delegate void GameEvent<ParamType>(ref ParamType prm);

/// <summary>Handler of an event with two arguments.</summary>
public delegate void GameEvent<ParamType, ParamType_1>(ref ParamType prm, ref ParamType_1 prm_1);

/// <summary>Handler of an event with three arguments.</summary>
public delegate void GameEvent<ParamType, ParamType_1, ParamType_2>(
    ref ParamType prm, ref ParamType_1 prm_1, ref ParamType_2 prm_2);

/// <summary>Handler of an event with four arguments.</summary>
public delegate void GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>(
    ref ParamType prm, ref ParamType_1 prm_1, ref ParamType_2 prm_2, ref ParamType_3 prm_3);

/// <summary>Handler of an event with five arguments.</summary>
public delegate void GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(
    ref ParamType prm, ref ParamType_1 prm_1, ref ParamType_2 prm_2, ref ParamType_3 prm_3, ref ParamType_4 prm_4);

/// <summary>Handler of an event with six arguments.</summary>
public delegate void GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(
    ref ParamType prm, ref ParamType_1 prm_1, ref ParamType_2 prm_2, ref ParamType_3 prm_3, ref ParamType_4 prm_4,
    ref ParamType_5 prm_5);
