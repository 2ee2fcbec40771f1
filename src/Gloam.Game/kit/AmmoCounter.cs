using Gloam.Engine.Core;
using Gloam.Engine.UI;

namespace Gloam.Game.Kit;

/// <summary>The HUD's ammunition counter; weapons write the numbers, it draws them through its text widget.</summary>
public sealed class AmmoCounter : Component
{
    public string ammoGui = "";
    public string ammoGui2 = "";
    public bool showMags = true;
    public UIText? text;
}
