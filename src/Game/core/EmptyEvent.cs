namespace TrayToss.Game;

/// <summary>The default value of an event type. Publishers use each type's own <c>Empty</c>; this is its generic twin.</summary>
public static class EmptyEvent<T>
{
    public static readonly T Empty = default!;
}
