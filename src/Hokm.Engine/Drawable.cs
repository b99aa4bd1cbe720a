namespace Hokm.Engine;

/// <summary>Base of the plain-data components the renderer draws inside the node's rectangle.</summary>
public abstract class Drawable : Component
{
}
