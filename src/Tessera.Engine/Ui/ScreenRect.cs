/*
 * Hit-tests a rectangle stored as top-left corner plus size.
 */
using System.Numerics;

namespace Tessera.Engine;

public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// All edges count, so touching rectangles both contain a shared border point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}
