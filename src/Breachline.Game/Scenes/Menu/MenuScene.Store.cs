/*
 * Builds the gun store page and wires it up: a list of guns at the left, a card for the chosen gun
 * at the right, and a modal for too few coins. The gun's index in the gun table ties it all
 * together: list rows, hover tints, names, prices, pictures and 3D models are arrays in that one
 * order. Building only lays out the widgets; the Store, StoreListOwnership and StoreDetails
 * components then receive references to them to work with. The scene's Build method calls this
 * once the page and its Store component exist, and uses the returned handles for the coin balance
 * and the Esc order.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.Ui;

namespace Breachline.Game.Scenes.Menu;

public static partial class MenuScene
{
    /// <summary>
    /// The handles Build still needs: Coins becomes the menu's store_coin, and the other three
    /// become two Esc entries, the error panel with its OK button and the store page with its Close
    /// button.
    /// </summary>
    private readonly record struct StoreUi(UiText Coins, SceneObject ErrorPanel, UiButton ErrorOk, UiButton Close);

    /// <summary>
    /// The length sets how many stat rows the card gets, and the order sets which bar is which:
    /// bars[s] stands beside StatNames[s].
    /// </summary>
    private static readonly string[] StatNames = ["Damage", "Fire rate", "Magazine", "Range"];

    /// <summary>
    /// Expects items to hold one model per gun in table order, as BuildWorld fills it, because a
    /// clicked row passes only its index to the store.
    /// </summary>
    private static StoreUi BuildStore(PageHandle storePage, Store store, GunTable guns, SceneObject[] items, SceneObject stand,
        SpriteRenderer bg, SceneObject firstMenu, SceneObject levelSelection, SceneObject offers)
    {
        var page = storePage.Object;
        var count = guns.Guns.Count;
        // This one text goes both to the store as totalCoins and, through the returned handles, to
        // the main menu as store_coin.
        var coins = UiKit.CoinBalance(storePage.Frame, "store_coin", MenuArt.Coin, Vector2.Zero);
        var freeCoins = UiKit.PageButton(storePage.Frame, "btnStoreFreeCoins", "+ FREE COINS", ButtonKind.Primary, store.WatchVideo, 22f);
        freeCoins.Rect.Place(Anchor.TopRight, new Vector2(290f, 52f), new Vector2(-236f, 0f));

        // The gun list at the left, the chosen gun's card at the right, the 3D stand between them.
        var list = UiBuilder.ScrollView(storePage.Body, "scrollViewCanvas", out var content, new Color(0.05f, 0.06f, 0.07f, 1f));
        const float rowH = 66f, gap = 7f;
        list.Object.At(Anchor.TopLeft, new Vector2(330f, count * (rowH + gap) + gap), Vector2.Zero);
        // Each row takes its height plus a gap, and one more gap opens the list: 10 guns give 10 *
        // 73 + 7 = 737. The stack below starts at the same gap, so the last row also keeps a gap
        // under it.
        content.SizeDelta = new Vector2(0f, count * (rowH + gap) + gap);
        var rows = UiKit.Stack(content.Object, top: gap, gap: gap, inset: 12f);
        var hovers = new SceneObject?[count];
        var rowPictures = new UiImage?[count];
        var rowNames = new UiText?[count];
        for (var i = 0; i < count; i++)
        {
            // A for loop's variable is shared by every lambda made in it, so without this copy
            // each row would select the index count, one past the last gun.
            var gun = i;
            var b = UiKit.PageButton(content.Object, "gun" + i, "", ButtonKind.Tile, () => store.SelectedGun(gun));
            rows.Place(b.Object, rowH);
            // The row draws its own name and kind, so the button's empty label is put away.
            b.Label.Object.SetActive(false);
            var hover = UiBuilder.Image(b.Object, "Hover", new Color(0.90f, 0.64f, 0.16f, 0.22f));
            // The tint covers the whole row, so it must not catch the pointer in place of the
            // button beneath it.
            hover.RaycastTarget = false;
            hover.Object.Fill();
            var bar = UiBuilder.Image(hover.Object, "Bar", UiStyle.Accent);
            bar.RaycastTarget = false;
            bar.Object.AlongLeft(6f);
            // The accent bar is a child of the tint, so switching this one object shows or hides
            // both.
            hover.Object.SetActive(false);
            hovers[i] = hover.Object;
            var line = new UiRow(b.Object, padLeft: 14f, padRight: 6f);
            var icon = UiBuilder.Image(b.Object, "Icon", Color.White, MenuArt.GunPicture(guns.Guns[i].Weapon));
            icon.RaycastTarget = false;
            rowPictures[i] = icon;
            line.Left(icon.Object, 104f, 6f);
            icon.Object.MiddleLine(39f);
            var words = UiBuilder.Node(b.Object, "Words");
            // Rest takes the width the icon leaves, so it has to come after the icon is placed.
            line.Rest(words, top: 6f, bottom: 6f);
            var title = UiKit.Text(words, "Name", guns.Guns[i].Name, UiStyle.CardText.Sized(22f) with { Bold = true });
            title.Object.AlongTop(30f);
            title.Wrap = false;
            rowNames[i] = title;
            UiKit.Text(words, "Kind", guns.Guns[i].Weapon.Name, UiStyle.CardText.Sized(18f).With(UiStyle.Muted)).Object.AlongBottom(24f);
        }

        UiKit.Text(storePage.Frame, "DragHint", "Drag the gun to turn it", UiStyle.Body.Sized(22f).With(UiStyle.Muted))
            .Object.At(Anchor.Bottom, new Vector2(420f, 36f), new Vector2(0f, -10f));

        // The chosen gun's card: name and role, its picture, four stat bars, price or "owned", and buy or select.
        var card = UiKit.Card(storePage.Frame, "GunDetails");
        card.Rect.Place(Anchor.TopRight, new Vector2(370f, 530f), new Vector2(0f, UiStyle.PageHeader));
        var detail = UiKit.Stack(card.Object, top: 18f, gap: 0f, inset: 20f);
        var name = detail.Label("item_name", "", UiStyle.CardText.Sized(34f) with { Bold = true }, 46f);
        var role = detail.Label("role", "", UiStyle.CardText.Sized(20f).With(UiStyle.Muted), 40f);
        var pictureBack = UiBuilder.Image(card.Object, "DetailBack", new Color(0.05f, 0.06f, 0.07f, 0.9f));
        detail.Place(pictureBack.Object, 124f);
        detail.Space(16f);
        var picture = UiBuilder.Image(pictureBack.Object, "imageDetail", Color.White);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.Object.Fill(5f, 2f, 5f, 2f);
        var bars = new UiImage?[StatNames.Length];
        for (var s = 0; s < StatNames.Length; s++)
        {
            var row = detail.Row("StatRow" + s, 36f);
            // Room for the longest translated name (French "Cadence de tir") at full size.
            row.Label("Stat" + s, StatNames[s], UiStyle.CardText.Sized(20f), 150f, gap: 10f);
            var track = UiBuilder.Image(row.Object, "StatTrack" + s, new Color(0.22f, 0.24f, 0.26f));
            track.RaycastTarget = false;
            row.Rest(track.Object);
            track.Object.MiddleLine(12f);
            var fill = UiBuilder.Image(track.Object, "Fill", UiStyle.Accent);
            fill.RaycastTarget = false;
            fill.Object.Fill();
            // A filled image shows a share of its full rectangle, so a stat can change without
            // resizing the bar.
            fill.Type = UiImageType.Filled;
            fill.FillMethod = UiFillMethod.Horizontal;
            bars[s] = fill;
        }
        detail.Space(4f);
        // An owned gun shows "OWNED" where a locked one shows its price; the two take turns in one place.
        var pricePannel = UiBuilder.Node(card.Object, "pricePannel");
        // Read before Place moves the cursor on, so the "OWNED" text can be put at the same height
        // as the price.
        var priceTop = detail.Cursor;
        detail.Place(pricePannel, 50f);
        pricePannel.AddComponent<UiLayoutItem>().Alternative = "priceOrOwned";
        pricePannel.AddComponent<UiLayoutScope>();
        var price = new UiRow(pricePannel);
        price.Label("PriceLabel", "Price", UiStyle.CardText.Sized(24f).With(UiStyle.Muted), 148f);
        var coin = UiBuilder.Image(pricePannel, "Coin", Color.White, MenuArt.Coin);
        coin.RaycastTarget = false;
        // The coin and the figure line up with the stat bars above.
        price.Left(coin.Object, 34f, 8f);
        coin.Object.MiddleLine(34f);
        var priceText = price.Label("priceText", "", UiStyle.Value.Sized(30f).With(UiStyle.Accent).With(UiTextAlignment.MiddleLeft));
        var owned = UiKit.Text(card.Object, "ownedText", "OWNED", UiStyle.CardText.Sized(24f).With(UiStyle.Accent) with { Bold = true });
        owned.Object.AlongTop(50f, priceTop, 20f, 20f);
        owned.Object.GetComponent<UiLayoutItem>()!.Alternative = "priceOrOwned";
        owned.Object.SetActive(false);
        // Buy or select: the store shows one of them, in one place along the card's bottom.
        var buy = UiKit.PageButton(card.Object, "btnBuy", "BUY", ButtonKind.Primary, store.Buy, 28f);
        buy.Object.AlongBottom(60f, 20f, 20f, 20f);
        var select = UiKit.PageButton(card.Object, "btnSelect", "SELECT", ButtonKind.Primary, store.SelectBtn, 28f);
        select.Object.AlongBottom(60f, 20f, 20f, 20f);
        // Both buttons have the same rectangle; the shared name marks them as alternatives, not as
        // an overlap.
        buy.Object.GetComponent<UiLayoutItem>()!.Alternative = select.Object.GetComponent<UiLayoutItem>()!.Alternative = "buyOrSelect";

        var close = storePage.BottomRow().Left("btnClose", "BACK", ButtonKind.Secondary, store.Close);

        // Not enough coins.
        var error = UiKit.Modal(page, "errorPannel", new Vector2(600f, 300f), "NOT ENOUGH COINS",
            "You need more coins to buy this gun. Win missions to earn coins, or watch a short video for free coins.");
        // The index picks the second button listed, OK, which Esc also uses. Reordering the
        // buttons without changing it would make Esc open the free-coin offers.
        var ok = error.Buttons(("btnGetCoins", "GET COINS", ButtonKind.Primary, () =>
        {
            store.CancelBtn();
            store.WatchVideo();
        }
        ), ("btnNotEnoughOk", "OK", ButtonKind.Secondary, store.CancelBtn))[1];
        error.Show(false);

        // Both arrays were filled in the row loop, so entry i is the picture or name of gun i.
        var ownership = page.AddComponent<StoreListOwnership>();
        ownership.store = store;
        ownership.pictures = rowPictures;
        ownership.names = rowNames;

        var details = page.AddComponent<StoreDetails>();
        details.store = store;
        details.roleText = role;
        details.guns = guns.Guns;
        details.bars = bars;

        // The arrays from here on run parallel to items; sorting or filtering one alone would show
        // a gun with another's name, price or picture.
        store.Items = items;
        store.ItemName = guns.Guns.Select(g => g.Name).ToArray();
        store.price = guns.Guns.Select(g => g.Price).ToArray();
        store.sprit_Detail = guns.Guns.Select(g => (Sprite?)MenuArt.GunPicture(g.Weapon)).ToArray();
        store.errorPannel = error.Cover;
        store.buyButton = buy.Object;
        store.selectButton = select.Object;
        store.pricePannel = pricePannel;
        store.ownedPannel = owned.Object;
        store.totalCoins = coins;
        store.priceText = priceText;
        // The same page object is also given as gunStor below, so switching either one switches
        // the whole store.
        store.weaponMenu = page;
        store.MainControl = firstMenu;
        store.item_name = name;
        store.imageDetail = picture;
        store.WatchVideoPannel = offers;
        store.gunStor = page;
        store.levelSelection = levelSelection;
        store.hoverImageGunBtn = hovers;
        store.gunSlectionBg = MenuArt.MenuBackdrop;
        // The main menu holds this same renderer as its bg, so a sprite set by one replaces the
        // other's.
        store.mainBg = bg;
        store.scrollViewCanvas = list.Object;
        store.characterModel = stand;
        return new StoreUi(coins, error.Cover, ok.Button, close.Button);
    }
}
