using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Story;

/// <summary>
/// A group of virtual cameras of which one holds <see cref="activePriority"/> and the rest
/// <see cref="inactivePriority"/>; the camera brain then carries the view to the raised one.
/// </summary>
public sealed class CameraManager : Component
{
    public const string BadIndexWarning = "Índice de câmera inválido!";
    public const string NotFoundWarning = "Câmera não encontrada: ";

    public List<VirtualCamera?> cameras = new();
    public int activePriority = 1;
    public int inactivePriority;

    public void ActivateCamera(VirtualCamera? cam)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            VirtualCamera? c = cameras[i];
            if (c.Alive()) c.Priority = inactivePriority;
        }
        if (cam.Alive()) cam.Priority = activePriority;
    }

    public void ActivateCameraByIndex(int index)
    {
        if (index < 0 || index >= cameras.Count)
        {
            World.Log.Warning(BadIndexWarning);
            return;
        }
        ActivateCamera(cameras[index]);
    }

    public void ActivateCameraByName(string name)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            VirtualCamera? c = cameras[i];
            if (!c.Alive() || !string.Equals(c.Name, name, StringComparison.Ordinal)) continue;
            ActivateCamera(c);
            return;
        }
        World.Log.Warning(NotFoundWarning + name);
    }
}
