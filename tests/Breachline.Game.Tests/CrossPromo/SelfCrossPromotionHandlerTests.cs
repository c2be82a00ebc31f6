/*
 * Drives SelfCrossPromotionHandler from start to button press against a CatalogueServer and a
 * temporary folder on disk. A test puts a catalogue on the server, into the folder or both, builds
 * a PromoWorld on that folder and address and lets it settle. It then checks files, request
 * counts, log lines and opened store pages. Image widths show where a picture came from: served
 * icons are 8 + i pixels wide and stored ones 20 + i, so a sprite tells both its app and its
 * source. A second PromoWorld over the same folder plays a later start of the panel.
 */
using Breachline.Engine;
using Breachline.Game.CrossPromo;

namespace Breachline.Game.Tests.CrossPromo;

/// <summary>
/// xUnit builds a new instance for each case, so folder and server are not shared between cases;
/// the handler's static state is, which is why the constructor resets it first.
/// </summary>
public sealed class SelfCrossPromotionHandlerTests : GameTest, IDisposable
{
    private const string DescriptorPath = "/promo/catalogue.json";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "breachline-promo-" + Guid.NewGuid().ToString("N"));
    private readonly CatalogueServer _server = new();

    public SelfCrossPromotionHandlerTests()
    {
        SelfCrossPromotionHandler.ResetProcessState();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _server.Dispose();
        // Only an IOException is swallowed, so a folder can stay behind; its GUID name keeps it
        // from reaching another case.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { /* a reader still had it open */ }
    }

    private string Url => _server.Url(DescriptorPath);

    /// <summary>
    /// Gives the address only. Nothing answers there until a test puts bytes at the same path, and
    /// leaving that out is how a missing icon is made.
    /// </summary>
    private string Icon(int i) => _server.Url("/promo/icon" + i + ".png");

    private string DataFile(string name) => Path.Combine(_dir, name);

    private static string ImageFile(int i) => SelfCrossPromotionHandler.ImageFileName(i);

    // Serves a catalogue whose app i has an image 8 + i pixels wide, so a shown sprite tells which app it is.
    private string Serve(int version, params string[] ids)
    {
        // An id's position picks its icon address, and the loop puts the image at that same path:
        // ids[2] gets icon2.png, 10 pixels wide. The text is returned so that a test can compare
        // the stored file with it.
        var text = PromoWorld.Catalogue(version, ids.Select((id, i) => (id, Icon(i))).ToArray());
        _server.Put(DescriptorPath, text);
        for (var i = 0; i < ids.Length; i++) _server.Put("/promo/icon" + i + ".png", TestPng.Solid(8 + i, 4));
        return text;
    }

    // Leaves a catalogue and its images in the data folder as an earlier run would have.
    private string Store(int version, params string[] ids)
    {
        // The stored catalogue still names the server's icon addresses, so any refetch shows up in
        // the hit counts.
        var text = PromoWorld.Catalogue(version, ids.Select((id, i) => (id, Icon(i))).ToArray());
        File.WriteAllText(DataFile(SelfCrossPromotionHandler.DescriptorFileName), text);
        for (var i = 0; i < ids.Length; i++) File.WriteAllBytes(DataFile(ImageFile(i)), TestPng.Solid(20 + i, 4));
        return text;
    }

    private static void AssertShows(PromoWorld w, int expectedWidth)
    {
        Assert.True(w.Window.ActiveSelf);
        Assert.True(w.Image.Enabled);
        var sprite = Assert.IsType<Sprite>(w.Image.Sprite);
        Assert.Equal(expectedWidth, sprite.Texture.Width);
        Assert.Equal(SelfCrossPromotionHandler.SpritePixelsPerUnit, sprite.PixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void FirstStartDownloadsStoresAndShowsOnePickWhoseButtonsOpenItsEscapedStorePage()
    {
        var served = Serve(1, "com.other.a", "com.other.b&x=1", "com.other.c");
        // Opened before the world is built, so that lines logged during the start are captured
        // too.
        using var cap = Log.Capture();
        var w = new PromoWorld(_dir, Url);
        w.Settle();

        Assert.Empty(cap.Errors);
        Assert.Contains("SelfCrossPromo: Descriptor downloaded", cap.Infos);
        Assert.Contains("SelfCrossPromo: First time file load", cap.Infos);
        Assert.Equal(served, File.ReadAllText(DataFile(SelfCrossPromotionHandler.DescriptorFileName)));
        for (var i = 0; i < 3; i++) Assert.Equal(TestPng.Solid(8 + i, 4), File.ReadAllBytes(DataFile(ImageFile(i))));

        // The pick is random, so the expected values are worked out from it: pick 2 must give
        // Items[2] and a sprite 8 + 2 = 10 pixels wide.
        var pick = w.Handler.randomNumberofApps;
        Assert.Equal(w.Handler._currentDesc!.Items[pick].Id, w.Handler.id);
        AssertShows(w, 8 + pick);
        // The pick is a look-only draw: the engine's own sequence (what a seeded mission uses) is untouched.
        Assert.Equal(new Rng(7).NextULong(), w.Engine.Rng.NextULong());

        w.Play.Click();
        w.Ok.Click();
        Assert.Equal([w.StorePage(w.Handler.id), w.StorePage(w.Handler.id)], w.Opener.Opened);
        Assert.Equal(1, _server.Hits(DescriptorPath));

        // The same run starts the panel again (the menu is opened anew): the stored copy is shown, no new download.
        var again = new PromoWorld(_dir, Url);
        again.Settle();
        Assert.True(again.Image.Enabled);
        // The count runs over both panels, so 1 means that the second one sent no request.
        Assert.Equal(1, _server.Hits(DescriptorPath));
        Assert.Equal(1, _server.Hits("/promo/icon0.png"));
    }

    [Fact]
    public void TheStoredLinkEscapesAnIdentifierSoItCannotChangeTheAddress()
    {
        Serve(1, "a&id=evil#frag");
        var w = new PromoWorld(_dir, Url);
        w.Settle();
        w.Ok.Click();
        // Unescaped, the & would begin a second id parameter and the # would cut off the rest as a
        // fragment. The address is spelled out instead of taken from StorePage, so the check does
        // not lean on the helper.
        Assert.Equal(["https://store.example.com/store/apps/details?id=a%26id%3Devil%23frag"], w.Opener.Opened);
    }

    [Fact]
    public void ANewerVersionDropsSurplusImagesRefetchesTheRestAndOnePressOpensOnlyTheNewPick()
    {
        // Five stored apps against three newer ones: positions 0 to 2 need new images, while
        // images 3 and 4 have no app left.
        Store(3, "com.old.0", "com.old.1", "com.old.2", "com.old.3", "com.old.4");
        var served = Serve(4, "com.new.0", "com.new.1", "com.new.2");
        var w = new PromoWorld(_dir, Url);

        // One step only; settling here would let the download replace what the next lines check.
        w.Host.Step();
        // The stored catalogue is on show before the download has come back.
        Assert.StartsWith("com.old.", w.Handler.id);
        AssertShows(w, 20 + w.Handler.randomNumberofApps);

        w.Settle();
        Assert.Equal(served, File.ReadAllText(DataFile(SelfCrossPromotionHandler.DescriptorFileName)));
        Assert.False(File.Exists(DataFile(ImageFile(3))));
        Assert.False(File.Exists(DataFile(ImageFile(4))));
        for (var i = 0; i < 3; i++)
        {
            // Image files are named by position, so the old image 0 sits under the name the new
            // app 0 uses. Each must be fetched although a file exists, or a new app would show an
            // old picture.
            Assert.Equal(1, _server.Hits("/promo/icon" + i + ".png"));
            Assert.Equal(TestPng.Solid(8 + i, 4), File.ReadAllBytes(DataFile(ImageFile(i))));
        }
        Assert.StartsWith("com.new.", w.Handler.id);
        AssertShows(w, 8 + w.Handler.randomNumberofApps);

        w.Play.Click();
        // The panel has shown two picks by now. A click action left over from the first would open
        // a second page and break the one-element list.
        Assert.Equal([w.StorePage(w.Handler.id)], w.Opener.Opened);
    }

    /// <summary>
    /// Covers an equal and a lower version: only a strictly greater number replaces the stored
    /// catalogue.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 2)]
    public void ADownloadThatIsNotNewerChangesNothing(int stored, int downloaded)
    {
        var kept = Store(stored, "com.old.0", "com.old.1");
        Serve(downloaded, "com.new.0");
        using var cap = Log.Capture();
        var w = new PromoWorld(_dir, Url);
        w.Settle();

        Assert.Contains("SelfCrossPromo: Downloaded version is not new.", cap.Infos);
        Assert.Empty(cap.Errors);
        Assert.Equal(kept, File.ReadAllText(DataFile(SelfCrossPromotionHandler.DescriptorFileName)));
        Assert.Equal(0, _server.Hits("/promo/icon0.png"));
        // The served catalogue has one app, so a clean-up wrongly run against it would have
        // deleted image 1.
        Assert.True(File.Exists(DataFile(ImageFile(1))));
        Assert.StartsWith("com.old.", w.Handler.id);
    }

    [Fact]
    public void WhenThePickIsThisGameItsPictureIsHiddenAndTheButtonsOpenItsOwnPage()
    {
        // A single app leaves the random pick no choice. Its icon is served as well, so the
        // missing sprite below comes from the id being the game's own and not from a failed
        // download.
        Serve(1, PromoWorld.SelfId);
        var w = new PromoWorld(_dir, Url);
        w.Settle();

        Assert.Equal(PromoWorld.SelfId, w.Handler.id);
        Assert.False(w.Image.Enabled);
        Assert.Null(w.Image.Sprite);
        w.Play.Click();
        Assert.Equal([w.StorePage(PromoWorld.SelfId)], w.Opener.Opened);
    }

    [Fact]
    public void OfflineTheStoredCatalogueIsShownAndTheFetchIsReportedAsAWwwErrorWithNoRequest()
    {
        // A newer catalogue is waiting on the server, so zero hits means the request was held
        // back, not that there was nothing to fetch.
        Store(2, "com.old.0");
        Serve(5, "com.new.0");
        using var cap = Log.Capture();
        var w = new PromoWorld(_dir, Url, offline: true, logOn: false);
        w.Settle();

        AssertShows(w, 20);
        Assert.Equal(0, _server.TotalHits);
        Assert.Equal(["SelfCrossPromo: WWW error: " + SelfCrossPromotionHandler.NoNetworkError], cap.Errors);
        // Counts lines of every level: with logOn false, the error must be all that is written.
        Assert.Single(cap.Lines);
    }

    /// <summary>A JPEG icon of one flat colour, made by the decoder package's own encoder.</summary>
    internal static byte[] Jpeg(int width, int height)
    {
        using var image = new SixLabors.ImageSharp.Image<SixLabors.ImageSharp.PixelFormats.Rgba32>(width, height, new SixLabors.ImageSharp.PixelFormats.Rgba32(200, 60, 40, 255));
        using var s = new MemoryStream();
        SixLabors.ImageSharp.ImageExtensions.SaveAsJpeg(image, s);
        return s.ToArray();
    }

    [Fact]
    public void JpegIconsAreShownAndKeptSoTheNextStartFetchesNoImageAgain()
    {
        var text = PromoWorld.Catalogue(1, ("com.other.a", _server.Url("/promo/a.jpg")), ("com.other.b", _server.Url("/promo/b.jpeg")));
        _server.Put(DescriptorPath, text);
        _server.Put("/promo/a.jpg", Jpeg(12, 6));
        _server.Put("/promo/b.jpeg", Jpeg(13, 6));
        using var cap = Log.Capture();
        var first = new PromoWorld(_dir, Url);
        first.Settle();
        Assert.Empty(cap.Errors);
        AssertShows(first, 12 + first.Handler.randomNumberofApps);
        // Encodes the same picture again and expects equal bytes, so the file must hold the
        // download as it came, not a converted copy.
        Assert.Equal(Jpeg(12, 6), File.ReadAllBytes(DataFile(ImageFile(0))));

        var next = new PromoWorld(_dir, Url);
        next.Settle();
        Assert.Empty(cap.Errors);
        AssertShows(next, 12 + next.Handler.randomNumberofApps);
        // Counted over both starts; rejecting a stored JPEG at the second start would make it 2.
        Assert.Equal(1, _server.Hits("/promo/a.jpg"));
        Assert.Equal(1, _server.Hits("/promo/b.jpeg"));
    }

    [Fact]
    public void WithNoStoredCatalogueAFailedStartShowsNothingAndTheNextStartTriesAgain()
    {
        using var cap = Log.Capture();
        var offline = new PromoWorld(_dir, Url, offline: true);
        offline.Settle();
        Assert.False(offline.Window.ActiveSelf);
        Assert.False(File.Exists(DataFile(SelfCrossPromotionHandler.DescriptorFileName)));

        // Online but the server has nothing yet: one error line, still nothing shown.
        var failed = new PromoWorld(_dir, Url);
        failed.Settle();
        Assert.False(failed.Window.ActiveSelf);
        // The capture spans the offline start too, so the filter on the 404 text is needed to set
        // that start's own error aside.
        Assert.Single(cap.Errors, e => e.StartsWith("SelfCrossPromo: WWW error: HTTP 404", StringComparison.Ordinal));

        Serve(1, "com.other.a");
        var later = new PromoWorld(_dir, Url);
        later.Settle();
        AssertShows(later, 8);
        // The offline start sends nothing, the failed one counts as the first hit although it got
        // a 404, and this last start makes the second.
        Assert.Equal(2, _server.Hits(DescriptorPath));
    }

    /// <summary>
    /// Each row is a label and a document. Rows whose defect is not the version carry 9, above the
    /// stored 1, so that a refusal cannot be mistaken for "not newer". The limits are passed
    /// narrowly: 4294967296 is one more than 32 bits hold, the app list is one over MaxApps, and
    /// the padding alone fills MaxDocumentBytes. The test branches on the label "too large", so
    /// renaming that row changes what it expects.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "not JSON", "{ \"Version\": 9, " },
        { "not an object", "[1, 2]" },
        { "version as text", """{"Version":"9","AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":"x"}]}""" },
        { "fractional version", """{"Version":9.5,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":"x"}]}""" },
        { "negative version", """{"Version":-1,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":"x"}]}""" },
        { "version past 32 bits", """{"Version":4294967296,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":"x"}]}""" },
        { "no list", """{"Version":9}""" },
        { "list not an array", """{"Version":9,"AppsList-Android":{"Id":"x"}}""" },
        { "empty list", """{"Version":9,"AppsList-Android":[]}""" },
        { "entry not an object", """{"Version":9,"AppsList-Android":["x"]}""" },
        { "id missing", """{"Version":9,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png"}]}""" },
        { "id a number", """{"Version":9,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":5}]}""" },
        { "id empty", """{"Version":9,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":""}]}""" },
        { "id too long", PromoWorld.Catalogue(9, (new string('a', 300), "http://127.0.0.1/i.png")) },
        { "control character in id", """{"Version":9,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":"a\nb"}]}""" },
        { "image from a file", """{"Version":9,"AppsList-Android":[{"AppTitle":"t","IconUrl":"file:///etc/passwd","Id":"x"}]}""" },
        { "image from a script", """{"Version":9,"AppsList-Android":[{"AppTitle":"t","IconUrl":"javascript:alert(1)","Id":"x"}]}""" },
        { "too many apps", PromoWorld.Catalogue(9, Enumerable.Range(0, CrossPromoParser.MaxApps + 1).Select(i => ("id" + i, "http://127.0.0.1/i.png")).ToArray()) },
        { "too deep", """{"Version":9,"AppsList-Android":[{"AppTitle":"t","IconUrl":"http://127.0.0.1/i.png","Id":"x","More":[[[[[[[[[1]]]]]]]]]}]}""" },
        { "too large", "{\"Version\":9,\"Pad\":\"" + new string(' ', CrossPromoParser.MaxDocumentBytes) + "\",\"AppsList-Android\":[]}" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void AMalformedDownloadIsLoggedInTheTwoLinesOfItsOwnAndTheStoredCatalogueStaysInUse(string why, string document)
    {
        var kept = Store(1, "com.old.0");
        _server.Put(DescriptorPath, document);
        using var cap = Log.Capture();
        var w = new PromoWorld(_dir, Url, logOn: false);
        w.Settle();

        // The texts exactly as they stand; the reason goes on an info line of its own. A document over the download
        // cap never arrives: the fetch itself fails.
        if (why == "too large")
            Assert.StartsWith("SelfCrossPromo: WWW error: ", Assert.Single(cap.Errors));
        else
        {
            // Compares the whole list, so order counts and a third error fails. Assert.True is
            // used for its message, which names the row and prints the lines found.
            Assert.True(cap.Errors.SequenceEqual(["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"]),
                why + ": " + string.Join(" | ", cap.Errors));
            Assert.Contains(cap.Infos, l => l.StartsWith("SelfCrossPromo: ", StringComparison.Ordinal) && l.Length > "SelfCrossPromo: ".Length);
        }
        Assert.Equal(kept, File.ReadAllText(DataFile(SelfCrossPromotionHandler.DescriptorFileName)));
        Assert.Equal("com.old.0", w.Handler.id);
        AssertShows(w, 20);
    }

    [Fact]
    public void AStoredCatalogueThatDoesNotReadIsDroppedWithItsImagesAndFetchedAgain()
    {
        File.WriteAllText(DataFile(SelfCrossPromotionHandler.DescriptorFileName), "{ torn");
        File.WriteAllBytes(DataFile(ImageFile(0)), TestPng.Solid(30, 4));
        // The new catalogue has one app, so nothing will overwrite position 5 and only a
        // deliberate clean-up can remove this file. Widths 30 and 31 differ from the served 8, so
        // a leftover picture would be noticed.
        File.WriteAllBytes(DataFile(ImageFile(5)), TestPng.Solid(31, 4));
        var served = Serve(1, "com.other.a");
        using var cap = Log.Capture();
        var w = new PromoWorld(_dir, Url);
        w.Settle();

        Assert.Single(cap.Errors, e => e.StartsWith("SelfCrossPromo: Json parse error", StringComparison.Ordinal));
        Assert.Equal(served, File.ReadAllText(DataFile(SelfCrossPromotionHandler.DescriptorFileName)));
        Assert.False(File.Exists(DataFile(ImageFile(5))));
        // The old image 0 belonged to the unreadable catalogue; the new app's own image replaced it.
        AssertShows(w, 8);
    }

    [Fact]
    public void ImagesThatFailOrAreNotAcceptableAreNotKeptAndTheOthersStillArrive()
    {
        // One outcome per position: 0 is good, 1 is missing, 2 has a GIF signature, 3 claims too
        // large a size, and 4 is good but has an address that climbs out of its folder.
        var text = PromoWorld.Catalogue(1, ("com.a", Icon(0)), ("com.b", Icon(1)), ("com.c", Icon(2)), ("com.d", Icon(3)), ("com.e", _server.Url("/promo/../../escape.png")));
        _server.Put(DescriptorPath, text);
        _server.Put("/promo/icon0.png", TestPng.Solid(8, 4));
        // icon1 is missing (404).
        _server.Put("/promo/icon2.png", [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0]);
        // The file itself is tiny and only its header is one pixel over the limit, so the refusal
        // has to come from the declared size.
        _server.Put("/promo/icon3.png", TestPng.Claiming(SelfCrossPromotionHandler.MaxImageSide + 1));
        // The dot segments in app 4's address resolve to /escape.png, so this image does arrive,
        // and it must be saved under its position like the others. Its width of 12 is 8 + 4.
        _server.Put("/escape.png", TestPng.Solid(12, 4));
        using var cap = Log.Capture();
        var w = new PromoWorld(_dir, Url, logOn: false);
        w.Settle();

        Assert.Equal(3, cap.Errors.Count(e => e == "SelfCrossPromo: Failded to load image"));
        Assert.Single(cap.Errors, e => e.StartsWith("SelfCrossPromo: WWW error: HTTP 404", StringComparison.Ordinal));
        Assert.Single(cap.Errors, e => e.Contains(ImageDecoder.UnsupportedFormat, StringComparison.Ordinal));
        // Only the catalogue file and images named by position are ever written, whatever the addresses say.
        var written = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { SelfCrossPromotionHandler.DescriptorFileName, ImageFile(0), ImageFile(4) }.Order(StringComparer.Ordinal), written);

        // The pick is random, so both results are allowed for: positions 0 and 4 have a picture,
        // the other three must show none.
        var pick = w.Handler.randomNumberofApps;
        if (pick is 0 or 4) AssertShows(w, pick == 0 ? 8 : 12);
        else
        {
            Assert.False(w.Image.Enabled);
            Assert.Null(w.Image.Sprite);
        }
    }

    [Fact]
    public void APickWhoseImageNeverArrivedShowsNoPictureButStillLinks()
    {
        // Only the catalogue is put on the server, so the icon request ends in a 404.
        _server.Put(DescriptorPath, PromoWorld.Catalogue(1, ("com.a", Icon(0))));
        var w = new PromoWorld(_dir, Url, logOn: false);
        w.Settle();

        // A missing picture does not hide the window, whereas a missing catalogue does.
        Assert.True(w.Window.ActiveSelf);
        Assert.False(w.Image.Enabled);
        Assert.Null(w.Image.Sprite);
        w.Ok.Click();
        Assert.Equal([w.StorePage("com.a")], w.Opener.Opened);
    }
}
