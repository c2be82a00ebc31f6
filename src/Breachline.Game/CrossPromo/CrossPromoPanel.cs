using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Ui;

namespace Breachline.Game.CrossPromo;

/// <summary>
/// The promo panel of the main menu's first page: a card with a heading, the app's picture (a button) and a
/// "get it" button, driven by a <see cref="SelfCrossPromotionHandler"/> on the card's holder. The card stays
/// hidden until an app has been picked.
/// </summary>
public static class CrossPromoPanel
{
    public const float Width = 260f;
    public const float Height = 300f;

    /// <summary>Builds the panel under <paramref name="page"/> at its top right, below the coin balance.</summary>
    public static SelfCrossPromotionHandler Build(GameEngine e, SceneObject page, float x = -30f, float y = 100f)
    {
        var holder = UiBuilder.Node(page, "CrossPromo");
        holder.At(Anchor.TopRight, new Vector2(Width, Height), new Vector2(x, y));
        var card = UiKit.Card(holder, "PromoWindow", color: new Color(0.10f, 0.12f, 0.14f, 0.92f));
        var window = card.Object;
        window.Fill();
        var lines = UiKit.Stack(window, top: 10f, gap: 6f, inset: 10f);
        lines.Label("Heading", "MORE GAMES", UiStyle.CardTitle.Sized(22f).With(UiTextAlignment.MiddleCenter), 34f);

        // The app's picture is its own button; it shows once the picture has loaded.
        var picture = UiBuilder.Image(window, "PromoImage", Color.White);
        picture.Object.At(Anchor.Top, new Vector2(170f, 170f), new Vector2(0f, lines.Cursor));
        picture.Enabled = false;
        var play = picture.Object.AddComponent<UiButton>();

        var ok = UiKit.PageButton(window, "OkBtn", "GET IT", ButtonKind.Primary, null, 22f);
        ok.Rect.Place(Anchor.Bottom, new Vector2(170f, 48f), new Vector2(0f, -16f));
        window.SetActive(false);

        var handler = holder.AddComponent<SelfCrossPromotionHandler>();
        handler.configFileUrl = CrossPromoSettings.CatalogueAddress(e);
        handler.PromoImage = picture;
        handler.PlayBtn = play;
        handler.OkBtn = ok.Button;
        handler.PromoWindow = window;
        return handler;
    }
}
