using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;

namespace Breachline.Game.Scenes.Menu;

public static partial class MenuScene
{
    private readonly record struct StoreUi(UiText Coins, SceneObject ErrorPanel, UiButton ErrorOk, UiButton Close);

    private static readonly string[] StatNames = ["Damage", "Fire rate", "Magazine", "Range"];

    private static StoreUi BuildStore(SceneObject page, Store store, GunTable guns, SceneObject[] items, SceneObject stand,
        SpriteRenderer bg, SceneObject firstMenu, SceneObject levelSelection, SceneObject offers)
    {
        var count = guns.Guns.Count;
        MenuUi.Heading(page, "GUN STORE");
        var coins = MenuUi.CoinBalance(page, "store_coin", MenuUi.TopRight, -30f, 28f);
        MenuUi.Button(page, "btnStoreFreeCoins", "+ FREE COINS", MenuUi.TopRight, 290f, 52f, -266f, 28f, store.WatchVideo, MenuUi.PrimaryColor, 22f);

        // Gun list on the left.
        var list = UiBuilder.ScrollView(page, "scrollViewCanvas", out var content, new Color(0.05f, 0.06f, 0.07f, 1f));
        list.Object.At(MenuUi.TopLeft, 330f, 450f, 30f, 120f);
        const float rowH = 66f, gap = 7f;
        content.SizeDelta = new Vector2(0f, count * (rowH + gap) + gap);
        var hovers = new SceneObject?[count];
        for (var i = 0; i < count; i++)
        {
            var gun = i;
            var b = MenuUi.Button(content.Object, "gun" + i, "", MenuUi.TopLeft, 306f, rowH, 12f, gap + i * (rowH + gap), () => store.SelectedGun(gun),
                MenuUi.CardColor);
            b.Object.Transform.GetChild(0).Object.SetActive(false);
            var hover = UiBuilder.Image(b.Object, "Hover", new Color(0.90f, 0.64f, 0.16f, 0.22f));
            hover.RaycastTarget = false;
            hover.Object.Rect().Stretch();
            var bar = UiBuilder.Image(hover.Object, "Bar", MenuUi.Accent);
            bar.RaycastTarget = false;
            bar.Object.At(MenuUi.TopLeft, 6f, rowH, 0f, 0f);
            hover.Object.SetActive(false);
            hovers[i] = hover.Object;
            var icon = UiBuilder.Image(b.Object, "Icon", Color.White, MenuArt.GunPicture(guns.Guns[i].Weapon));
            icon.RaycastTarget = false;
            icon.Object.At(new Vector2(0f, 0.5f), 104f, 39f, 14f, 0f);
            MenuUi.Label(b.Object, "Name", guns.Guns[i].Name, 22f, new Vector2(0f, 0.5f), 176f, 30f, 124f, -12f, bold: true).Wrap = false;
            MenuUi.Label(b.Object, "Kind", guns.Guns[i].Weapon.Name, 18f, new Vector2(0f, 0.5f), 176f, 24f, 124f, 16f, color: MenuUi.Dim);
        }

        MenuUi.Label(page, "DragHint", "Drag the gun to turn it", 22f, MenuUi.BottomCenter, 420f, 36f, 0f, -90f, UiTextAlignment.MiddleCenter, MenuUi.Dim);

        // Detail card on the right.
        var card = MenuUi.Card(page, "GunDetails", MenuUi.TopRight, 370f, 530f, -30f, 110f);
        var name = MenuUi.Label(card, "item_name", "", 34f, MenuUi.TopLeft, 330f, 46f, 20f, 18f, bold: true);
        var role = MenuUi.Label(card, "role", "", 20f, MenuUi.TopLeft, 330f, 30f, 20f, 64f, color: MenuUi.Dim);
        var pictureBack = UiBuilder.Image(card, "DetailBack", new Color(0.05f, 0.06f, 0.07f, 0.9f));
        pictureBack.Object.At(MenuUi.TopLeft, 330f, 124f, 20f, 104f);
        var picture = UiBuilder.Image(pictureBack.Object, "imageDetail", Color.White);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.Object.Rect().Stretch(5f, 2f, 5f, 2f);
        var bars = new UiImage?[StatNames.Length];
        for (var s = 0; s < StatNames.Length; s++)
        {
            var y = 244f + s * 36f;
            // Room for the longest translated name (French "Cadence de tir") at full size.
            MenuUi.Label(card, "Stat" + s, StatNames[s], 20f, MenuUi.TopLeft, 150f, 28f, 20f, y);
            var track = UiBuilder.Image(card, "StatTrack" + s, new Color(0.22f, 0.24f, 0.26f));
            track.RaycastTarget = false;
            track.Object.At(MenuUi.TopLeft, 170f, 12f, 180f, y + 8f);
            var fill = UiBuilder.Image(track.Object, "Fill", MenuUi.Accent);
            fill.RaycastTarget = false;
            fill.Object.Rect().Stretch();
            fill.Type = UiImageType.Filled;
            fill.FillMethod = UiFillMethod.Horizontal;
            bars[s] = fill;
        }
        var pricePannel = UiBuilder.Node(card, "pricePannel");
        pricePannel.At(MenuUi.TopLeft, 330f, 50f, 20f, 392f);
        MenuUi.Label(pricePannel, "PriceLabel", "Price", 24f, new Vector2(0f, 0.5f), 100f, 40f, 0f, 0f, color: MenuUi.Dim);
        var coin = UiBuilder.Image(pricePannel, "Coin", Color.White, MenuArt.Coin);
        coin.RaycastTarget = false;
        // The coin and the figure line up with the stat bars above.
        coin.Object.At(new Vector2(0f, 0.5f), 34f, 34f, 160f, 0f);
        var price = MenuUi.Label(pricePannel, "priceText", "", 30f, new Vector2(0f, 0.5f), 128f, 40f, 202f, 0f, color: MenuUi.Accent, bold: true);
        // An owned gun shows this where a locked one shows its price; the two take turns in one place.
        pricePannel.AddComponent<UiLayoutItem>().Alternative = "priceOrOwned";
        pricePannel.AddComponent<UiLayoutScope>();
        var owned = MenuUi.Label(card, "ownedText", "OWNED", 24f, MenuUi.TopLeft, 330f, 50f, 20f, 392f, color: MenuUi.Accent, bold: true);
        owned.Object.GetComponent<UiLayoutItem>()!.Alternative = "priceOrOwned";
        owned.Object.SetActive(false);
        var buy = MenuUi.Button(card, "btnBuy", "BUY", MenuUi.BottomCenter, 330f, 60f, 0f, -20f, store.Buy, MenuUi.PrimaryColor, 28f);
        var select = MenuUi.Button(card, "btnSelect", "SELECT", MenuUi.BottomCenter, 330f, 60f, 0f, -20f, store.SelectBtn, MenuUi.PrimaryColor, 28f);
        // Buy or select: the store shows one of them.
        buy.Object.GetComponent<UiLayoutItem>()!.Alternative = select.Object.GetComponent<UiLayoutItem>()!.Alternative = "buyOrSelect";

        var close = MenuUi.Button(page, "btnClose", "BACK", MenuUi.BottomLeft, 220f, 56f, 30f, MenuUi.BottomRowY, store.Close);

        // Not enough coins.
        var error = MenuUi.Modal(page, "errorPannel", 600f, 300f, out var box);
        MenuUi.Label(box, "Title", "NOT ENOUGH COINS", 34f, MenuUi.TopCenter, 540f, 50f, 0f, 30f, UiTextAlignment.MiddleCenter, bold: true);
        var message = MenuUi.Label(box, "Message",
            "You need more coins to buy this gun. Win missions to earn coins, or watch a short video for free coins.", 23f,
            MenuUi.TopCenter, 520f, 100f, 0f, 92f, UiTextAlignment.MiddleCenter, MenuUi.Dim);
        message.Wrap = true;
        MenuUi.Button(box, "btnGetCoins", "GET COINS", MenuUi.BottomCenter, 220f, 58f, -125f, -30f, () =>
        {
            store.CancelBtn();
            store.WatchVideo();
        }, MenuUi.PrimaryColor);
        var ok = MenuUi.Button(box, "btnNotEnoughOk", "OK", MenuUi.BottomCenter, 220f, 58f, 125f, -30f, store.CancelBtn);
        error.SetActive(false);

        var details = page.AddComponent<StoreDetails>();
        details.store = store;
        details.roleText = role;
        details.guns = guns.Guns;
        details.bars = bars;

        store.Items = items;
        store.ItemName = guns.Guns.Select(g => g.Name).ToArray();
        store.price = guns.Guns.Select(g => g.Price).ToArray();
        store.sprit_Detail = guns.Guns.Select(g => (Sprite?)MenuArt.GunPicture(g.Weapon)).ToArray();
        store.errorPannel = error;
        store.buyButton = buy.Object;
        store.selectButton = select.Object;
        store.pricePannel = pricePannel;
        store.ownedPannel = owned.Object;
        store.totalCoins = coins;
        store.priceText = price;
        store.weaponMenu = page;
        store.MainControl = firstMenu;
        store.item_name = name;
        store.imageDetail = picture;
        store.WatchVideoPannel = offers;
        store.gunStor = page;
        store.levelSelection = levelSelection;
        store.hoverImageGunBtn = hovers;
        store.gunSlectionBg = MenuArt.MenuBackdrop;
        store.mainBg = bg;
        store.scrollViewCanvas = list.Object;
        store.characterModel = stand;
        return new StoreUi(coins, error, ok, close);
    }
}
