using System.Numerics;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Menus;

/// <summary>
/// Plays "ShowScreen" when its window becomes visible and "HideScreen" on <see cref="HideScreen"/>; the end of
/// the hide animation deactivates the window.
/// </summary>
public sealed class WindowTransitionController : Component
{
    public const string ShowState = "ShowScreen";
    public const string HideState = "HideScreen";

    /// <summary>The animated part of the window (its card); the backdrop stays still.</summary>
    public Animator animator = null!;

    /// <summary>Adds the two states to the card's animator and the controller to the window.</summary>
    public static WindowTransitionController Attach(Node window, Node card)
    {
        var animator = card.GetComponent<Animator>() ?? card.AddComponent(new Animator());
        animator.Define(ShowState, Clips.PopIn()).Define(HideState, Clips.PopOut());
        return window.AddComponent(new WindowTransitionController { animator = animator });
    }

    protected override void OnShown() => animator.Play(ShowState);

    public void HideScreen()
    {
        if (!Node.Active) return;
        animator.Play(HideState, Deactivate);
    }

    /// <summary>Called by the last frame of the hide animation.</summary>
    public void Deactivate()
    {
        if (Node is Window w) w.Close();
        else Node.Hide();
    }
}

/// <summary>
/// The holder of the house-ad controller, kept across scenes and existing once: a second holder (from the menu
/// being opened again) removes itself, so the house ads are initialised once per run.
/// </summary>
public sealed class DialogGUIController : Component
{
    public const string ObjectName = "DialogGUI";

    /// <summary>The object that carries the house-ad controller.</summary>
    public Node Other = null!;

    public bool IsHolder { get; private set; }

    protected override void OnCreated()
    {
        var existing = Device.KeptRoot.SelfAndDescendants()
            .Select(n => n.GetComponent<DialogGUIController>())
            .FirstOrDefault(c => c != null && c != this && !c.IsDestroyed && c.IsHolder);
        Device.KeepAcrossScenes(Node);
        if (existing != null)
        {
            // Removed on the next frame: destroying an object while it is being attached would leave its children half-made.
            Device.Post(() => { if (!Node.IsDestroyed) Node.Destroy(); });
            return;
        }
        IsHolder = true;
        InitHouseAds();
    }

    /// <summary>Initialises the house-ad controller found on <see cref="Other"/> (until there is one, the stand-in says so).</summary>
    void InitHouseAds() => (Other.GetComponent<Ads.IHouseAds>() ?? GameManager.Instance.adsScript).Init();

    /// <summary>The holder with the house-ad controller and its panel on <see cref="Other"/>.</summary>
    public static Node Create(Ads.AdsController? adControl = null, Ads.AdSettings? settings = null)
    {
        var node = new Node { Name = ObjectName, Size = Engine.Device.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero };
        var other = node.Add(new Node { Name = "Other", Stretch = true });
        Ads.HouseAdController.Build(other, adControl, settings ?? new Ads.AdSettings());
        node.AddComponent(new DialogGUIController { Other = other });
        return node;
    }
}

/// <summary>A decorative sparkle: appears after a random moment and twinkles at a random speed.</summary>
public sealed class MenuEffect : Component
{
    public const string State = "Menu_Effect";

    public Node image = null!;
    public Animator animator = null!;

    protected override void OnCreated()
    {
        image.Hide();
        Invoke("start", (float)Device.Random.NextDouble(), start);
    }

    public void start()
    {
        image.Show();
        animator.Speed = 0.1f + 0.2f * (float)Device.Random.NextDouble();
        animator.Play(State);
    }

    /// <summary>A four-pointed sparkle at a spot of the parent.</summary>
    public static Node Sparkle(string name, float x, float y, float size, Rgba colour)
    {
        var holder = new Node { Name = name, Anchor = Vector2.Zero, Pivot = new(0.5f, 0.5f), Position = new(x, y), Size = new(size, size) };
        var star = holder.Add(new Node { Name = "Star", Size = new(size, size) });
        star.Add(new Image { Name = "Long", Size = new(size * 0.16f, size), Color = colour, CornerRadius = size * 0.08f, RaycastTarget = false });
        star.Add(new Image { Name = "Wide", Size = new(size, size * 0.16f), Color = colour, CornerRadius = size * 0.08f, RaycastTarget = false });
        star.Add(new Image { Name = "Glow", Size = new(size * 0.42f, size * 0.42f), Shape = ImageShape.Circle, Color = colour.WithAlpha(120), RaycastTarget = false });
        var animator = star.AddComponent(new Animator());
        animator.Define(State, new AnimationClip(1f, (n, t) =>
        {
            float wave = MathF.Sin(t * MathF.PI);
            n.Scale = new(0.35f + 0.65f * wave);
            n.Opacity = wave;
            n.Rotation = t * 90f;
        }, Loop: true));
        holder.AddComponent(new MenuEffect { image = star, animator = animator });
        return holder;
    }
}

/// <summary>Colours the shop's tab bar: the selected tab in the normal colour, the others in the other colour.</summary>
public sealed class ChangeStoreTabsColor : Component
{
    public Image[] tabs = [];
    public Rgba normalColor;
    public Rgba otherColor = Rgba.FromFloats(0f, 0.2f, 0.4706f, 1f);

    protected override void OnCreated()
    {
        if (tabs.Length < 3) return;
        normalColor = tabs[2].Color;
        SetSelectectedTab(2);
    }

    // Spelt as the rest of the game spells it.
    public void SetSelectectedTab(int index)
    {
        for (int i = 0; i < tabs.Length; i++) tabs[i].Color = i == index ? normalColor : otherColor;
    }
}
