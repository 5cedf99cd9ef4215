namespace Zimbrel.Engine.Scenes;

/// <summary>Which axes a rotation is given in.</summary>
public enum Space
{
    Self,
    World,
}
