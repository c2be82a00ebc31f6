using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Frontend;

namespace Breachline.Game.Scenes.Menu;

public static partial class MenuScene
{
    /// <summary>Videos needed and coins paid by the four offers.</summary>
    internal static readonly int[] OfferVideos = [2, 3, 5, 8];
    internal static readonly int[] OfferCoins = [500, 1000, 2000, 3000];

    private readonly record struct OffersUi(SceneObject ErrorPanel, UiButton ErrorOk, UiButton Cancel);

    private static WatchVideoStore BuildOffers(SceneObject page, SceneObject firstMenu, SceneObject weaponPannel, out OffersUi ui)
    {
        var offers = page.AddComponent<WatchVideoStore>();
        MenuUi.Heading(page, "FREE COINS");
        var money = MenuUi.CoinBalance(page, "money", MenuUi.TopRight, -30f, 28f);
        MenuUi.Label(page, "Intro", "Watch short videos to fill an offer. Each finished video counts; a full offer pays out and starts again.",
            22f, MenuUi.TopLeft, 1200f, 34f, 40f, 100f, color: MenuUi.Dim);
        const float w = 280f, h = 380f, gap = 24f;
        for (var i = 0; i < WatchVideoStore.Offers; i++)
        {
            var name = "watc" + (i + 1);
            // The row of four stays centred on a wide window, not only at the 1280 width.
            var card = MenuUi.Card(page, "Offer" + (i + 1), MenuUi.TopCenter, w, h, (i - 1.5f) * (w + gap), 160f);
            MenuUi.Label(card, "Title", "OFFER " + (i + 1), 22f, MenuUi.TopCenter, w - 40f, 30f, 0f, 20f, UiTextAlignment.MiddleCenter, MenuUi.Dim,
                bold: true);
            var coin = UiBuilder.Image(card, "Coin", Color.White, MenuArt.Coin);
            coin.RaycastTarget = false;
            coin.Object.At(MenuUi.TopCenter, 64f, 64f, 0f, 62f);
            offers.rewardText[i] = MenuUi.Label(card, "rewardText", "", 34f, MenuUi.TopCenter, w - 30f, 46f, 0f, 134f, UiTextAlignment.MiddleCenter,
                MenuUi.Accent, bold: true);
            MenuUi.Label(card, "VideosLabel", "Videos watched", 20f, MenuUi.TopCenter, w - 40f, 28f, 0f, 190f, UiTextAlignment.MiddleCenter, MenuUi.Dim);
            offers.watchvideoCount[i] = MenuUi.Label(card, "watchvideoCount", "0", 30f, MenuUi.TopCenter, 80f, 40f, -55f, 220f,
                UiTextAlignment.MiddleRight, bold: true);
            // The whole "0/2" reads as one number: same size, weight and line for both counts and the slash.
            MenuUi.Label(card, "Of", "/", 30f, MenuUi.TopCenter, 30f, 40f, 0f, 220f, UiTextAlignment.MiddleCenter, MenuUi.Dim, bold: true);
            offers.TotalWatchVideoText[i] = MenuUi.Label(card, "TotalWatchVideoText", "0", 30f, MenuUi.TopCenter, 80f, 40f, 55f, 220f,
                UiTextAlignment.MiddleLeft, bold: true);
            var offerName = name;
            MenuUi.Button(card, name, "WATCH VIDEO", MenuUi.BottomCenter, w - 40f, 54f, 0f, -20f, () => offers.BtnClick(offerName), MenuUi.PrimaryColor,
                22f);
        }
        var cancel = MenuUi.Button(page, "btnCancel", "BACK", MenuUi.BottomLeft, 220f, 56f, 40f, MenuUi.BottomRowY, () => offers.BtnClick("btnCancel"));

        var error = MenuUi.Modal(page, "erroPanel", 560f, 270f, out var box);
        MenuUi.Label(box, "Title", "NO CONNECTION", 34f, MenuUi.TopCenter, 500f, 50f, 0f, 30f, UiTextAlignment.MiddleCenter, bold: true);
        MenuUi.Label(box, "Message", "Videos need an internet connection. Connect and try again.", 23f, MenuUi.TopCenter, 500f, 70f, 0f, 90f,
            UiTextAlignment.MiddleCenter, MenuUi.Dim);
        var ok = MenuUi.Button(box, "btnErrorOk", "OK", MenuUi.BottomCenter, 220f, 58f, 0f, -28f, () => offers.BtnClick("btnErrorOk"));
        error.SetActive(false);

        offers.numberOfvideo = (int[])OfferVideos.Clone();
        offers.reward = (int[])OfferCoins.Clone();
        offers.money = money;
        offers.videoStore = page;
        offers.mainPannel = firstMenu;
        offers.erroPanel = error;
        offers.gunStore = weaponPannel;
        // Built shown so its start step runs at scene load, then hidden.
        page.AddComponent<HideOnStart>();
        ui = new OffersUi(error, ok, cancel);
        return offers;
    }
}
