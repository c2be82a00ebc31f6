/*
 * Builds the page on which watching videos fills four offers that pay coins. BuildOffers adds a
 * WatchVideoStore to the page, creates one card per offer, and hands the store the texts, the
 * amounts and the panels. The buttons hold no logic of their own: each passes its name to the
 * store's BtnClick, so a name given here must be one that method handles. The two static tables
 * supply the amounts, and the store works on copies of them.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Frontend;
using Breachline.Game.Ui;

namespace Breachline.Game.Scenes.Menu;

public static partial class MenuScene
{
    /// <summary>Videos needed and coins paid by the four offers.</summary>
    internal static readonly int[] OfferVideos = [2, 3, 5, 8];
    /// <summary>
    /// Paired with OfferVideos by index: the third offer takes 5 videos and pays 2000 coins, so
    /// both tables must keep the same length and order.
    /// </summary>
    internal static readonly int[] OfferCoins = [500, 1000, 2000, 3000];

    private readonly record struct OffersUi(SceneObject ErrorPanel, UiButton ErrorOk, UiButton Cancel);

    private static WatchVideoStore BuildOffers(PageHandle offersPage, SceneObject firstMenu, SceneObject weaponPannel, out OffersUi ui)
    {
        var page = offersPage.Object;
        var offers = page.AddComponent<WatchVideoStore>();
        var money = UiKit.CoinBalance(offersPage.Frame, "money", MenuArt.Coin, Vector2.Zero);
        UiKit.Text(offersPage.Body, "Intro", "Watch short videos to fill an offer. Each finished video counts; a full offer pays out and starts again.",
            UiStyle.CardText.With(UiStyle.Muted)).Object.AlongTop(34f);
        // The four offers share the frame's width, so the row fills a wide window as it fills the 1280 one.
        var row = UiBuilder.Node(offersPage.Body, "Offers");
        row.Fill(top: 60f);
        var columns = UiKit.Columns(row, "OfferColumn", WatchVideoStore.Offers, gap: 24f);
        // The same index ties a card to its slots in the store's text arrays. Nothing here
        // allocates those arrays, so the component must already hold them with room for each
        // offer.
        for (var i = 0; i < WatchVideoStore.Offers; i++)
        {
            // Runs from "watc1" upwards, one ahead of the index. It is both the button's object
            // name and the string that tells BtnClick which offer was pressed.
            var name = "watc" + (i + 1);
            var card = UiKit.Card(columns[i], "Offer" + (i + 1));
            card.Object.Fill();
            var lines = card.Stack(gap: 0f, top: 20f);
            lines.Label("Title", "OFFER " + (i + 1), UiStyle.Caption.Sized(22f).With(UiTextAlignment.MiddleCenter) with { Bold = true }, 30f);
            lines.Space(12f);
            var coinRow = lines.Row("CoinRow", 64f);
            var coin = UiBuilder.Image(coinRow.Object, "Coin", Color.White, MenuArt.Coin);
            coin.RaycastTarget = false;
            coin.Object.At(Anchor.Top, new Vector2(64f, 64f), Vector2.Zero);
            lines.Space(8f);
            offers.rewardText[i] = lines.Label("rewardText", "", UiStyle.Value.Sized(34f).With(UiStyle.Accent).With(UiTextAlignment.MiddleCenter), 46f);
            lines.Space(10f);
            lines.Label("VideosLabel", "Videos watched", UiStyle.Caption.Sized(20f).With(UiTextAlignment.MiddleCenter), 28f);
            lines.Space(2f);
            // The whole "0/2" reads as one number: same size, weight and line for both counts and the slash.
            var count = UiBuilder.Node(card.Object, "CountRow");
            lines.Place(count, 40f);
            var countStyle = UiStyle.Value.Sized(30f);
            var done = UiKit.Text(count, "watchvideoCount", "0", countStyle);
            offers.watchvideoCount[i] = done;
            // The three boxes meet edge to edge: 80 wide at -55 covers -95 to -15, the slash
            // covers -15 to 15, and the total covers 15 to 95. Changing one width means moving its
            // neighbours.
            done.Object.At(Anchor.Top, new Vector2(80f, 40f), new Vector2(-55f, 0f));
            UiKit.Text(count, "Of", "/", countStyle.With(UiStyle.Muted).With(UiTextAlignment.MiddleCenter))
                .Object.At(Anchor.Top, new Vector2(30f, 40f), Vector2.Zero);
            var total = UiKit.Text(count, "TotalWatchVideoText", "0", countStyle.With(UiTextAlignment.MiddleLeft));
            offers.TotalWatchVideoText[i] = total;
            total.Object.At(Anchor.Top, new Vector2(80f, 40f), new Vector2(55f, 0f));
            // Declared inside the loop, so each button's handler keeps its own string; capturing i
            // would leave every handler with its final value.
            var offerName = name;
            UiKit.PageButton(card.Object, name, "WATCH VIDEO", ButtonKind.Primary, () => offers.BtnClick(offerName), 22f)
                .Object.AlongBottom(54f, 20f, 20f, 20f);
        }
        var cancel = offersPage.BottomRow().Left("btnCancel", "BACK", ButtonKind.Secondary, () => offers.BtnClick("btnCancel"));

        var error = UiKit.Modal(page, "erroPanel", new Vector2(560f, 270f), "NO CONNECTION", "Videos need an internet connection. Connect and try again.");
        var ok = error.Buttons(("btnErrorOk", "OK", ButtonKind.Secondary, () => offers.BtnClick("btnErrorOk")))[0];
        error.Show(false);

        // Cloned because readonly protects only the reference: a write to the store's array would
        // otherwise change the shared table.
        offers.numberOfvideo = (int[])OfferVideos.Clone();
        offers.reward = (int[])OfferCoins.Clone();
        offers.money = money;
        offers.videoStore = page;
        offers.mainPannel = firstMenu;
        offers.erroPanel = error.Cover;
        offers.gunStore = weaponPannel;
        // Built shown so its start step runs at scene load, then hidden.
        page.AddComponent<HideOnStart>();
        ui = new OffersUi(error.Cover, ok.Button, cancel.Button);
        return offers;
    }
}
