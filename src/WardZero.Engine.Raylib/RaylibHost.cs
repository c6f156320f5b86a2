namespace WardZero.Engine.Raylib;

/// <summary>The desktop host: a window drawn through raylib.</summary>
public sealed class RaylibHost
{
}
