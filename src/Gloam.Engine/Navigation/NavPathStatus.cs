namespace Gloam.Engine.Navigation;

/// <summary>How far a path goes: all the way, as near as the mesh allows, or nowhere.</summary>
public enum NavPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}
