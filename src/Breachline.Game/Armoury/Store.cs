using System.Globalization;
using Breachline.Engine;
using Breachline.Game.Hud;
using Breachline.Game.State;

namespace Breachline.Game.Armoury;

/// <summary>
/// The gun store page: shows one gun at a time (model, name, price, detail picture), buys it with coins and picks
/// the gun for the next mission. Keeps the profile's owned list, selected gun and current gun index up to date;
/// the current gun index is the shown gun's number plus 1, the weapon slot the mission starts with.
/// </summary>
public sealed class Store : Behaviour
{
    public SceneObject?[] Items = [];
    public string[] ItemName = [];
    public int[] price = [];
    public Sprite?[] sprit_Detail = [];
    public int index;
    public SceneObject? errorPannel;
    public SceneObject? buyButton, selectButton, pricePannel;

    /// <summary>Shown in the price's place for a gun the player has.</summary>
    public SceneObject? ownedPannel;
    public UiText? totalCoins;
    public UiText? priceText;
    public SceneObject? weaponMenu;
    public SceneObject? MainControl;
    public List<int> purcaseItemindexList = new();
    public int[] purchasedItemList = [];
    public UiText? item_name;
    public UiText? ammo;
    public UiImage? imageDetail;
    public SceneObject? WatchVideoPannel;
    public SceneObject? gunStor;
    public SceneObject? levelSelection;
    public SoundManager? soundmanager;
    public SceneObject?[] hoverImageGunBtn = [];
    public Sprite? gunSlectionBg;
    public SpriteRenderer? mainBg;
    public SceneObject? scrollViewCanvas;
    public SceneObject? characterModel;
    public int unlockGunDefult = 1;

    // The texts are rewritten only when what they show changes, so a steady frame builds no strings.
    private int _shownCoins = int.MinValue, _shownName = -1, _shownAmmo = int.MinValue;

    private static GameData Profile => GameData.Instance;

    public override void OnEnable()
    {
        scrollViewCanvas?.SetActive(true);
        characterModel?.SetActive(true);
        SelectedGun(Profile.GetSelectedGun());
    }

    public override void Start()
    {
        if (Profile.GetDefultGun() == 0)
        {
            // First start on this profile: the second starter gun joins the owned list once.
            Profile.SetDefultGun(1);
            var owned = new List<int>(Profile.GetPurchaseItemList()) { unlockGunDefult };
            Profile.SetPurchasedItemList(owned.ToArray());
        }
        // The gun the enable step put on the stand stays the one the buttons act on: resetting to gun 0 here
        // would show one gun while "Select" picks another.
        var selected = Math.Max(0, Profile.GetSelectedGun());
        if (item_name != null && selected >= 0 && selected < ItemName.Length) item_name.Text = ItemName[selected];
        if (imageDetail != null && selected >= 0 && selected < sprit_Detail.Length) imageDetail.Sprite = sprit_Detail[selected];
        purcaseItemindexList = new List<int>(Profile.GetPurchaseItemList());
        ShowCoins(force: true);
        purchasedItemList = Profile.GetPurchaseItemList();
        // On a new profile the saved gun becomes owned only just above; show it rather than falling back to gun 0.
        if (selected >= 0 && selected < Items.Length && selected != index && Owns(selected)) SelectedGun(selected);
        else if (!Owns(index)) SelectedGun(0);
        else ShowOwnedButtons();
    }

    public override void Update()
    {
        if (Engine.Clock.TimeScale <= 0f) Engine.Clock.TimeScale = 1f;
        ShowCoins(force: false);
        if (item_name != null && index != _shownName && index >= 0 && index < ItemName.Length)
        {
            _shownName = index;
            item_name.Text = ItemName[index];
        }
        if (ammo != null && GlobalConstant.ammoCount != _shownAmmo)
        {
            _shownAmmo = GlobalConstant.ammoCount;
            ammo.Text = _shownAmmo.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows gun <paramref name="gunItem"/>; a number past the last gun only moves <see cref="index"/> to the last,
    /// and one below 0 shows gun 0.</summary>
    public void SelectedGun(int gunItem)
    {
        var last = Items.Length - 1;
        if (gunItem > last)
        {
            index = last;
            return;
        }
        // A stored gun below 0 (a hand-edited or damaged profile) would leave an empty stand: show gun 0 whole,
        // its model, picture and highlight.
        if (gunItem < 0) gunItem = 0;
        index = gunItem;
        Profile.SetCurrentGunIndex(gunItem + 1);
        if (imageDetail != null && index < sprit_Detail.Length) imageDetail.Sprite = sprit_Detail[index];
        for (var i = 0; i < Items.Length; i++) Items[i]?.SetActive(false);
        for (var i = 0; i < hoverImageGunBtn.Length; i++) hoverImageGunBtn[i]?.SetActive(false);
        if (index < hoverImageGunBtn.Length) hoverImageGunBtn[index]?.SetActive(true);
        Items[index]?.SetActive(true);
        purchasedItemList = Profile.GetPurchaseItemList();
        if (!Owns(index))
        {
            buyButton?.SetActive(true);
            pricePannel?.SetActive(true);
            ownedPannel?.SetActive(false);
            if (priceText != null && index < price.Length) priceText.Text = price[index].ToString(CultureInfo.InvariantCulture);
            selectButton?.SetActive(false);
        }
        else ShowOwnedButtons();
        Click();
    }

    public void Buy()
    {
        var coins = Profile.GetCoins();
        var cost = price[index];
        if (coins < cost) errorPannel?.SetActive(true);
        else
        {
            Profile.SetCoins(coins - cost);
            buyButton?.SetActive(false);
            pricePannel?.SetActive(false);
            ownedPannel?.SetActive(true);
            Profile.SetGuns(index);
            selectButton?.SetActive(true);
            var owned = new List<int>(Profile.GetPurchaseItemList()) { index };
            Profile.SetPurchasedItemList(owned.ToArray());
            purchasedItemList = Profile.GetPurchaseItemList();
        }
        Click();
    }

    public void CancelBtn()
    {
        errorPannel?.SetActive(false);
        Click();
    }

    public void WatchVideo()
    {
        WatchVideoPannel?.SetActive(true);
        GlobalConstant.isGunStor = true;
        gunStor?.SetActive(false);
        Click();
    }

    public void Close()
    {
        GlobalConstant.isGunStor = false;
        scrollViewCanvas?.SetActive(false);
        characterModel?.SetActive(false);
        for (var i = 0; i < Items.Length; i++) Items[i]?.SetActive(false);
        weaponMenu?.SetActive(false);
        MainControl?.SetActive(true);
        if (mainBg != null) mainBg.Sprite = gunSlectionBg;
        Click();
    }

    public void SelectBtn()
    {
        scrollViewCanvas?.SetActive(false);
        characterModel?.SetActive(false);
        Profile.SetSelectedGun(index);
        for (var i = 0; i < Items.Length; i++) Items[i]?.SetActive(false);
        weaponMenu?.SetActive(false);
        levelSelection?.SetActive(true);
        Click();
    }

    /// <summary>Called by the main menu when it opens the store: the buttons follow the owned list again.</summary>
    public void ResetItem()
    {
        purchasedItemList = Profile.GetPurchaseItemList();
        if (!Owns(index)) SelectedGun(0);
        else ShowOwnedButtons();
    }

    private bool Owns(int gun) => Array.IndexOf(purchasedItemList, gun) >= 0;

    private void ShowOwnedButtons()
    {
        buyButton?.SetActive(false);
        pricePannel?.SetActive(false);
        ownedPannel?.SetActive(true);
        selectButton?.SetActive(true);
    }

    private void ShowCoins(bool force)
    {
        if (totalCoins == null) return;
        var coins = Profile.GetCoins();
        if (!force && coins == _shownCoins) return;
        _shownCoins = coins;
        totalCoins.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    private void Click() => (soundmanager ??= Engine.FindObjectOfType<SoundManager>())?.btnClickSound();
}
