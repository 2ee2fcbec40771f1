using Gloam.Engine.Core;
using Gloam.Engine.UI;

namespace Gloam.Kit.Hud;

/// <summary>
/// The HUD's ammunition counter; weapons write the numbers, it draws them through its text widget.
/// With <see cref="showMags"/> it reads "ammoGui / ammoGui2" (in the magazine / carried), without it
/// only <see cref="ammoGui"/>, followed by the weapon's <see cref="fireMode"/> when it has one
/// ("30 / 180  AUTO"). The text is rebuilt only when a number changes. Weapons switch the counter
/// off through the text widget's enabled flag.
/// </summary>
public sealed class AmmoCounter : Component
{
    public string ammoGui = "";
    public string ammoGui2 = "";
    public bool showMags = true;

    /// <summary>The held weapon's fire mode ("SEMI", "BURST", "AUTO"); empty for a weapon without a choice.</summary>
    public string fireMode = "";
    public UIText? text;

    private string shownGui = "";
    private string shownGui2 = "";
    private bool shownMags;
    private string shownMode = "";
    private bool shownOnce;

    protected override void OnCreated() => text ??= GetComponent<UIText>() ?? GetComponentInChildren<UIText>();

    protected override void OnUpdate() => Refresh();

    /// <summary>The text the counter shows for its numbers now.</summary>
    public string Compose()
    {
        string counts = showMags && ammoGui2.Length > 0 ? Pair(ammoGui, ammoGui2, " / ") : ammoGui;
        return fireMode.Length > 0 ? Pair(counts, fireMode, "  ") : counts;
    }

    private string Pair(string a, string b, string between) => PairTexts.For(World).Get(a, b, between);

    /// <summary>
    /// A world's "a / b" texts already made, shared by its counters (the shadow shows the same):
    /// firing walks the magazine down over the same few pairs again and again.
    /// </summary>
    private sealed class PairTexts : IFrameModule
    {
        private const int MaxPairs = 512;
        private readonly Dictionary<(string, string, string), string> pairs = new();

        public static PairTexts For(World world)
        {
            PairTexts? texts = world.GetModule<PairTexts>();
            if (texts != null) return texts;
            texts = new PairTexts();
            world.AddModule(texts);
            return texts;
        }

        public string Get(string a, string b, string between)
        {
            if (pairs.TryGetValue((a, b, between), out string? text)) return text;
            if (pairs.Count >= MaxPairs) pairs.Clear();
            text = a + between + b;
            pairs[(a, b, between)] = text;
            return text;
        }
    }

    public void Refresh()
    {
        if (!text.Alive()) return;
        ammoGui ??= "";
        ammoGui2 ??= "";
        fireMode ??= "";
        if (shownOnce && string.Equals(ammoGui, shownGui, StringComparison.Ordinal) && string.Equals(ammoGui2, shownGui2, StringComparison.Ordinal)
            && showMags == shownMags && string.Equals(fireMode, shownMode, StringComparison.Ordinal)) return;
        shownOnce = true;
        shownGui = ammoGui;
        shownGui2 = ammoGui2;
        shownMags = showMags;
        shownMode = fireMode;
        text.text = Compose();
    }
}
