using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.CrossPromo;

/// <summary>
/// The promo panel of the main menu's first page: a card with a heading, the app's picture (a button) and a
/// "get it" button, driven by a <see cref="SelfCrossPromotionHandler"/> on the card's holder. The card stays
/// hidden until an app has been picked.
/// </summary>
public static class CrossPromoPanel
{
    private static readonly Color Card = new(0.10f, 0.12f, 0.14f, 0.92f);
    private static readonly Color Accent = new(0.90f, 0.64f, 0.16f);
    private static readonly Color Ink = new(0.93f, 0.92f, 0.88f);
    private static readonly Color ButtonColor = new(0.80f, 0.52f, 0.10f);

    public const float Width = 260f;
    public const float Height = 300f;

    /// <summary>Builds the panel under <paramref name="page"/> at its top right, below the coin balance.</summary>
    public static SelfCrossPromotionHandler Build(GameEngine e, SceneObject page, float x = -30f, float y = 100f)
    {
        var holder = UiBuilder.Node(page, "CrossPromo");
        holder.Rect().Place(new Vector2(1f, 0f), new Vector2(Width, Height), new Vector2(x, y));
        var window = UiBuilder.Image(holder, "PromoWindow", Card).Object;
        window.Rect().Stretch(0f, 0f, 0f, 0f);
        var line = UiBuilder.Image(window, "Accent", Accent);
        line.RaycastTarget = false;
        line.Object.Rect().Place(Vector2.Zero, new Vector2(Width, 3f), Vector2.Zero);
        var heading = UiBuilder.Text(window, "Heading", "MORE GAMES", 22f, UiTextAlignment.MiddleCenter, Accent);
        heading.Bold = true;
        heading.Object.Rect().Place(new Vector2(0.5f, 0f), new Vector2(Width - 20f, 34f), new Vector2(0f, 10f));

        var picture = UiBuilder.Image(window, "PromoImage", Color.White);
        picture.Object.Rect().Place(new Vector2(0.5f, 0f), new Vector2(170f, 170f), new Vector2(0f, 50f));
        picture.Enabled = false;
        var play = picture.Object.AddComponent<UiButton>();

        var ok = UiBuilder.Button(window, "OkBtn", "GET IT", ButtonColor, 22f);
        ok.Object.Rect().Place(new Vector2(0.5f, 1f), new Vector2(170f, 48f), new Vector2(0f, -16f));
        var label = ok.Object.Transform.GetChild(0).Object.GetComponent<UiText>();
        if (label != null)
        {
            label.Color = Ink;
            label.Bold = true;
        }
        window.SetActive(false);

        var handler = holder.AddComponent<SelfCrossPromotionHandler>();
        handler.configFileUrl = CrossPromoSettings.CatalogueAddress(e);
        handler.PromoImage = picture;
        handler.PlayBtn = play;
        handler.OkBtn = ok;
        handler.PromoWindow = window;
        return handler;
    }
}
