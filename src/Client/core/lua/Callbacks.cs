namespace MorvaneHot;

/// <summary>The client's parameterless callback (buttons, downloads, scripts); a Lua function can stand in for it.</summary>
public delegate void Callback();

/// <summary>The client's one-argument callback; a Lua function can stand in for it.</summary>
public delegate void Callback<T>(T arg);

/// <summary>The client's two-argument callback; a Lua function can stand in for it.</summary>
public delegate void Callback2<T1, T2>(T1 arg1, T2 arg2);
