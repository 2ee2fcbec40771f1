using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Player;

/// <summary>
/// An emissive switch: its renderer glows <see cref="Open_color"/> while open and
/// <see cref="Close_color"/> while closed. A body in its trigger volume holds it open;
/// <see cref="ChangeSwitchState"/> flips it.
/// </summary>
public sealed class Switch : Component
{
    public SceneObject? ElectronicLock;
    public SceneObject? object_collider;
    public MeshRenderer? curr_obj;
    public bool Open;
    public Color32 Open_color = new(0, 255, 0, 255);
    public Color32 Close_color = new(255, 0, 0, 255);

    protected override void OnFirstEnabled()
    {
        curr_obj = GetComponent<MeshRenderer>();
        if (curr_obj != null && curr_obj.SharedMaterial is { } shared) shared.Shader = Material.DefaultShader;
    }

    protected override void OnUpdate()
    {
        if (!curr_obj.Alive()) return;
        curr_obj.Material.SetColor(Material.EmissionProperty, Open ? Open_color : Close_color);
    }

    protected override void OnTriggerEnter(Collider other) => Open = true;

    protected override void OnTriggerExit(Collider other) => Open = false;

    public void ChangeSwitchState() => Open = !Open;
}
