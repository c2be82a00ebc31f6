/*
 * Tests the gun store by clicking through a MenuWorld, a headless menu scene, and reading the
 * widgets, preferences and profile afterwards. Starting preferences are passed to its constructor,
 * and btnPlay opens the store, so nearly every store test begins with that click. The later tests
 * leave the menu out: they parse gun tables from text with GunTable.Parse and compare the shipped
 * table with the kit's weapons. Gun numbers count from 0, while the currentGun preference holds
 * the number plus one.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Game.Armoury;
using Breachline.Game.State;
using Breachline.Game.Tests.Scenes.Menu;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.Armoury;

public sealed class StoreTests : GameTest
{
    private static int[] Owned(MenuWorld w) => w.Profile.GetPurchaseItemList();

    [Fact]
    public void ANewProfilesFirstStoreStartGivesGunsZeroAndOneOnce()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        Assert.Equal([0, 1], Owned(w));
        // This flag marks the starter guns as given; it is stored, so it also holds after the menu
        // is loaded again.
        Assert.Equal(1, w.Prefs.GetInt("gunDefult", 0));

        // A later start, in a fresh load of the menu, adds nothing.
        w.Engine.Scenes.Load(2);
        w.Host.Step(2);
        w.Click("btnPlay");
        Assert.Equal([0, 1], Owned(w));
    }

    /// <summary>
    /// The argument is how many coins are missing: 0 gives exactly the price, which must be enough,
    /// and 1 gives the largest sum that must be refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BuyingWithExactlyThePriceSucceedsAndOneCoinShortShowsTheNotice(int short_)
    {
        var price = GunTable.Shipped.Guns[3].Price;
        using var w = new MenuWorld(p => p.SetInt("coins", price - short_));
        w.Click("btnPlay");
        w.Click("gun3");
        Assert.True(w.Shown("btnBuy"));
        Assert.False(w.Shown("btnSelect"));
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Parts.Store.priceText!.Text);
        w.Click("btnBuy");
        if (short_ == 0)
        {
            // The whole price is taken, which leaves 0 because the purse held exactly that much.
            Assert.Equal(0, w.Profile.GetCoins());
            Assert.Equal([0, 1, 3], Owned(w));
            // The purchase also stores the number of the gun just bought.
            Assert.Equal(3, w.Prefs.GetInt("Guns", -1));
            Assert.False(w.Shown("btnBuy"));
            Assert.False(w.Shown("pricePannel"));
            Assert.True(w.Shown("btnSelect"));
            Assert.False(w.Shown("errorPannel"));
        }
        else
        {
            // A refused purchase costs nothing: the purse keeps its price - 1 coins and the list
            // of owned guns is unchanged.
            Assert.Equal(price - 1, w.Profile.GetCoins());
            Assert.Equal([0, 1], Owned(w));
            Assert.True(w.Shown("errorPannel"));
            w.Click("btnNotEnoughOk");
            Assert.False(w.Shown("errorPannel"));
        }
    }

    [Fact]
    public void TheGunListDimsTheGunsNotOwnedAndBrightensOneOnceItIsBought()
    {
        var price = GunTable.Shipped.Guns[2].Price;
        using var w = new MenuWorld(p => p.SetInt("coins", price));
        w.Click("btnPlay");
        // The list is read after a step, so that it has had a frame to colour its entries.
        w.Host.Step();
        var list = w.Engine.FindObjectOfType<StoreListOwnership>(includeInactive: true)!;
        // A picture in plain white is drawn undimmed, so white stands for owned and any other tint
        // for not owned.
        bool[] Bright() => list.pictures.Select(p => p!.Color == Color.White).ToArray();
        Assert.Equal([true, true, false, false, false, false], Bright());
        // Guns 0 and 2 are compared with each other, so the test holds whatever the two text
        // colours are.
        Assert.NotEqual(list.names[0]!.Color, list.names[2]!.Color);

        w.Click("gun2");
        w.Click("btnBuy");
        w.Host.Step();
        Assert.Equal([true, true, true, false, false, false], Bright());
        Assert.Equal(list.names[0]!.Color, list.names[2]!.Color);
    }

    [Fact]
    public void ShowingAGunWritesItsSlotEvenWhenNotOwnedAndShowsOnlyItsModel()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        w.Click("gun4");
        // Gun 4 is stored as 5. Looking at a gun is enough to write this slot; owning it decides
        // only whether btnSelect is shown.
        Assert.Equal(5, w.Prefs.GetInt("currentGun", -1));
        Assert.False(w.Shown("btnSelect"));
        var items = w.Parts.Store.Items;
        // Exactly one model may be active, or two guns would stand on the same spot.
        for (var i = 0; i < items.Length; i++) Assert.Equal(i == 4, items[i]!.ActiveSelf);
        Assert.Equal(GunTable.Shipped.Guns[4].Name, w.Parts.Store.item_name!.Text);
        Assert.True(w.Parts.Store.hoverImageGunBtn[4]!.ActiveSelf);
        Assert.False(w.Parts.Store.hoverImageGunBtn[0]!.ActiveSelf);
    }

    /// <summary>
    /// With six guns, 99 is held to index 5, but nothing else changes: currentGun stays 3 and model
    /// 2 stays up, both from the click on gun2. In contrast, -3 is raised to 0 and gun 0 is really
    /// shown, so currentGun becomes 1.
    /// </summary>
    [Theory]
    [InlineData(99, 5, 3, 2)]
    [InlineData(-3, 0, 1, 0)]
    public void AGunNumberPastTheLastOnlyMovesTheIndexAndOneBelowZeroShowsGunZero(int gun, int index, int currentGun, int shown)
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        // Starts from gun 2, so that an unchanged display can be told apart from one reset to gun
        // 0.
        w.Click("gun2");
        w.Parts.Store.SelectedGun(gun);
        Assert.Equal(index, w.Parts.Store.index);
        Assert.Equal(currentGun, w.Prefs.GetInt("currentGun", -1));
        Assert.True(w.Parts.Store.Items[shown]!.ActiveSelf);
    }

    [Fact]
    public void ADamagedStoredGunBelowZeroOpensTheStoreOnGunZeroWithItsModelPictureAndHighlight()
    {
        // Capture begins before the menu is built, so errors from loading the damaged value count
        // as well.
        using var cap = Log.Capture();
        using var w = new MenuWorld(p => p.SetInt("SelectedGun", -7));
        w.Click("btnPlay");
        var store = w.Parts.Store;
        Assert.Equal(0, store.index);
        Assert.True(w.Shown("btnSelect"));
        // The stand is not empty: gun 0's model alone, its picture and its highlighted button.
        Assert.Equal([0], store.Items.Select((o, n) => (o, n)).Where(x => x.o!.ActiveSelf).Select(x => x.n));
        // Picture, highlight and name are each indexed by gun number, so each is checked
        // separately against entry 0.
        Assert.Same(store.sprit_Detail[0], store.imageDetail!.Sprite);
        Assert.Equal([0], store.hoverImageGunBtn.Select((o, n) => (o, n)).Where(x => x.o!.ActiveSelf).Select(x => x.n));
        Assert.Equal(store.ItemName[0], store.item_name!.Text);
        Assert.Empty(cap.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void SelectingStraightAwayPicksTheSavedGunTheStandShows(int saved)
    {
        // The second starter gun is owned from the first store visit on; the saved choice is what the stand shows.
        using var w = new MenuWorld(p => p.SetInt("SelectedGun", saved));
        w.Click("btnPlay");
        Assert.True(w.Parts.Store.Items[saved]!.ActiveSelf, "shown: " + string.Join(",", w.Parts.Store.Items.Select((i, n) => i!.ActiveSelf ? n.ToString() : "")));
        w.Click("btnSelect");
        Assert.Equal(saved, w.Prefs.GetInt("SelectedGun", -1));
        // The saved gun is selected without any click in the list, so both slots must agree: saved
        // 1 gives SelectedGun 1 and currentGun 2.
        Assert.Equal(saved + 1, w.Prefs.GetInt("currentGun", -1));
    }

    [Fact]
    public void SelectStoresTheGunAndOpensTheLevelSelection()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        w.Click("gun1");
        w.Click("btnSelect");
        Assert.Equal(1, w.Prefs.GetInt("SelectedGun", -1));
        Assert.Equal(2, w.Prefs.GetInt("currentGun", -1));
        Assert.True(w.Shown("levelSelection"));
        Assert.False(w.Shown("weaponPannel"));
        Assert.False(w.Parts.StoreWorld.ActiveSelf);
        // Opening the level selection clears the stand as well as the panel; a model left active
        // would still be drawn in the world.
        Assert.All(w.Parts.Store.Items, i => Assert.False(i!.ActiveSelf));
    }

    [Fact]
    public void OffersOpenedFromTheStoreReturnToItAndTheStoreRestartsFrozenTime()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        w.Click("btnStoreFreeCoins");
        Assert.True(w.Shown("watchVideoPannel"));
        Assert.False(w.Shown("weaponPannel"));
        // Stops time while the offers are open; the store must set it running again once it is
        // back on screen.
        w.Engine.Clock.TimeScale = 0f;
        w.Click("btnCancel");
        Assert.True(w.Shown("weaponPannel"));
        Assert.False(w.Shown("firstMenu"));
        // The clock is restarted by the store's work in a frame, not by the click, so one step is
        // needed before reading it.
        w.Host.Step();
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
    }

    [Fact]
    public void CloseGoesBackToTheFirstPageWithItsBackdropAndClearsTheOffersReturn()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        // Taken while the store is open, to prove that closing really changes the backdrop.
        var storeBackdrop = w.Parts.Menu.bg!.Sprite;
        w.Click("btnClose");
        Assert.True(w.Shown("firstMenu"));
        Assert.False(w.Shown("weaponPannel"));
        Assert.False(GlobalConstant.isGunStor);
        Assert.NotSame(storeBackdrop, w.Parts.Menu.bg!.Sprite);
        Assert.Same(w.Parts.Store.gunSlectionBg, w.Parts.Menu.bg!.Sprite);
    }

    [Fact]
    public void DraggingTheModelTurnsItAndLettingGoEasesItBack()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        var model = w.Parts.Store.Items[0]!;
        var turner = model.GetComponent<ObjectRotateController>()!;
        var rest = model.Transform.Rotation;
        // The drag handler takes its movement from this axis, so the value is set and stepped in
        // before the handler is called.
        w.Engine.Input.SetAxis(StandardInputs.MouseX, 2f);
        w.Host.Step();
        turner.OnPointerDrag(new PointerEvent());
        var turned = model.Transform.Rotation;
        // The turn is the axis times 200 times pi / 180: 2 * 200 * 0.01745 is about 6.98, which
        // the next check reads as degrees.
        var expected = -2f * 200f * 0.017453292f;
        Assert.Equal(MathF.Abs(expected), Angle(rest, turned), 1);
        // Ten frames without letting go must leave the gun where it was dragged; easing back
        // begins only with the release.
        w.Host.Step(10);
        Assert.Equal(MathF.Abs(expected), Angle(rest, model.Transform.Rotation), 1);
        turner.OnPointerUp(new PointerEvent());
        w.Host.Step();
        var after1 = Angle(rest, model.Transform.Rotation);
        // One frame after the release the gun is on its way back: at least 0.05 less than the full
        // turn, yet not already at rest.
        Assert.InRange(after1, 0.1f, MathF.Abs(expected) - 0.05f);
        w.Host.StepSeconds(4f);
        Assert.True(Angle(rest, model.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void AMouseDragOverTheGunOnTheStandTurnsIt()
    {
        using var w = new MenuWorld();
        w.Click("btnPlay");
        var model = w.Parts.Store.Items[0]!;
        var rest = model.Transform.Rotation;
        // Finds the gun's place on screen through the camera, so the test does not depend on where
        // the stand is.
        var at = w.Engine.Render.MainCamera!.WorldToScreenPoint(model.Transform.Position);
        var point = new Vector2(at.X, at.Y);
        // A widget over this point would take the press, and the test would then fail for a reason
        // unrelated to turning.
        Assert.False(w.Engine.Ui.IsOverUi(point), "a widget covers the gun: " + w.Engine.Ui.HitTest(point)?.Name + " at " + point);
        // The press gets a frame of its own before any movement, so the drag starts on the gun.
        w.Engine.Ui.SetPointer(point, true);
        w.Host.Step();
        // At 200 * 0.01745, about 3.49 degrees for each drag event, five would give about 17.5.
        // The check asks only for more than 5, which leaves room for frames that do not turn the
        // gun.
        for (var i = 1; i <= 5; i++)
        {
            w.Engine.Input.SetAxis(StandardInputs.MouseX, 1f);
            w.Engine.Ui.SetPointer(point + new Vector2(10f * i, 0f), true);
            w.Host.Step();
        }
        Assert.True(model.GetComponent<ObjectRotateController>()!.isMouseDraging);
        Assert.True(Angle(rest, model.Transform.Rotation) > 5f);
        // The axis keeps its value until it is set again, so it is cleared together with the
        // release.
        w.Engine.Input.SetAxis(StandardInputs.MouseX, 0f);
        w.Engine.Ui.SetPointer(point + new Vector2(50f, 0f), false);
        w.Host.StepSeconds(4f);
        Assert.False(model.GetComponent<ObjectRotateController>()!.isMouseDraging);
        Assert.True(Angle(rest, model.Transform.Rotation) < 0.05f);
    }

    /// <summary>
    /// The angle in degrees between two rotations. A quaternion and its negative are the same
    /// rotation, hence the absolute value, and rounding can push the dot product above 1, where
    /// Acos gives NaN, hence the limit. A dot product of 0.7071 gives 2 * 45 = 90 degrees.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    /// <summary>
    /// The kit passed in holds the pistol alone, so gun 0 is the only valid number and must have a
    /// record. Each row breaks one rule, from broken JSON to a sight offset outside its range, and
    /// gives the part of the message that points to the place.
    /// </summary>
    [Theory]
    [InlineData("""{ "guns": [] }""", "gun 0 (Pistol) has no record")]
    [InlineData("""{ "nope": 1 }""", "\"guns\" array")]
    [InlineData("""{ "guns": [ { "gun": 9, "name": "X", "price": 1 } ] }""", "record 0: field \"gun\": 9 is not a gun of the kit")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A", "price": 1 }, { "gun": 0, "name": "B", "price": 1 } ] }""", "record 1 (gun 0): field \"gun\": gun 0 has a record already")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "", "price": 1 } ] }""", "record 0 (gun 0): field \"name\"")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A", "price": -5 } ] }""", "field \"price\": must be 0 or more")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A" } ] }""", "field \"price\" is missing")]
    [InlineData("""{ "guns": [ """, "not valid JSON")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A", "price": 1, "sightOffset": [0, -0.03] } ] }""", "field \"sightOffset\": must be three numbers")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A", "price": 1, "sightOffset": [0, "up", 0.3] } ] }""", "field \"sightOffset\": must be three numbers")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A", "price": 1, "sightOffset": [0, -0.03, 0.01] } ] }""", "field \"sightOffset\": forward must be 0.08 to 0.8 m")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A", "price": 1, "sightOffset": [0.5, -0.03, 0.3] } ] }""", "field \"sightOffset\": right and up")]
    [InlineData("""{ "guns": [ { "gun": 0, "name": "A", "price": 1, "scope": "yes" } ] }""", "field \"scope\": must be true or false")]
    public void ABadGunTableFailsNamingTheFileRecordAndField(string json, string expected)
    {
        var e = Assert.Throws<GunTableException>(() => GunTable.Parse(json, [WeaponData.Pistol], "guns.json"));
        // The name passed to Parse leads each message, so an error can be traced to its file.
        Assert.StartsWith("guns.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ASightOffsetInTheTableIsWhereTheAimedGunIsHeld()
    {
        var t = GunTable.Parse("""{ "guns": [ { "gun": 0, "name": "A", "price": 1, "sightOffset": [0.01, -0.05, 0.25], "scope": true } ] }""", [WeaponData.Pistol]);
        Assert.Equal(new System.Numerics.Vector3(0.01f, -0.05f, 0.25f), t.Guns[0].Weapon.SightOffset);
        Assert.True(t.Guns[0].Weapon.Scoped);
        // The table adds its own sight and scope, but the other statistics still come from the
        // kit's weapon.
        Assert.Equal(WeaponData.Pistol.Damage, t.KitGuns[0].Damage);
        // Without the field the kit's own sight stays.
        var plain = GunTable.Parse("""{ "guns": [ { "gun": 0, "name": "A", "price": 1 } ] }""", [WeaponData.Pistol]);
        Assert.Equal(WeaponData.Pistol.SightOffset, plain.KitGuns[0].SightOffset);
    }

    [Fact]
    public void TheShippedTableNamesEveryKitGunInTheKitsOrder()
    {
        var t = GunTable.Shipped;
        // Equal counts come first, since the loop below compares the two lists by position.
        Assert.Equal(WeaponData.StockGuns.Count, t.Guns.Count);
        for (var i = 0; i < t.Guns.Count; i++)
        {
            // The statistics come from weapons.json.
            Assert.Equal(WeaponTable.Shipped.Guns[i].Name, t.Guns[i].Weapon.Name);
            Assert.Equal(WeaponTable.Shipped.Guns[i].Damage, t.Guns[i].Weapon.Damage);
        }
        // Only the sniper rifle looks through a scope.
        Assert.Equal([4], t.Guns.Where(g => g.Weapon.Scoped).Select(g => g.Gun));
        // Distinct names as many as guns means that no two guns share a name in the store.
        Assert.Equal(t.Guns.Count, t.Guns.Select(g => g.Name).Distinct().Count());
    }
}
