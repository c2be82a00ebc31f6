/*
 * Checks the way from raw device state through the binding table to named inputs, and the table's
 * saving and loading. Tests set keys, axes and mouse motion on Devices, then step a HeadlessHost,
 * because the named inputs and the WentDown flags take up device changes when a frame runs. Tables
 * are edited in place through Bindings or replaced whole, and the next step works from the new
 * one. The file tests round-trip a table through a temporary directory and capture the log, since
 * a missing file, a malformed one and an older one must differ in what they report.
 */
using Breachline.Engine.Tests.Prefs;

namespace Breachline.Engine.Tests.Input;

public class InputBindingsTests
{
    [Fact]
    public void AKeyThatWentDownIsSeenForOneFrameEvenWhenLetGoBeforeIt()
    {
        var host = new HeadlessHost();
        var dev = host.Engine.Input.Devices;
        dev.SetKey("K", true);
        dev.SetKey("K", false);
        Assert.False(dev.WentDown("K"));   // not before the frame that latches it
        host.Step();
        Assert.True(dev.WentDown("K"));
        // The press and the level are separate: the key is already up, so its value is 0 although
        // the press is still reported.
        Assert.Equal(0f, dev.GetValue("K"));
        host.Step();
        Assert.False(dev.WentDown("K"));
        dev.SetKey("K", true);
        host.Step();
        // The first step latches the press and this one must drop it again while the key stays
        // down.
        host.Step();
        Assert.False(dev.WentDown("K"));   // held: it went down once, not every frame
        Assert.Equal(1f, dev.GetValue("K"));
    }

    [Fact]
    public void DefaultKeysMouseAndPadDriveTheNamedInputs()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        var dev = input.Devices;

        dev.SetKey("W", true);
        dev.SetKey("D", true);
        dev.SetKey(DeviceInputs.Space, true);
        dev.SetKey(DeviceInputs.Mouse1, true);
        dev.AddMouseMotion(30f, 20f);          // right and towards the player (screen down)
        dev.AddMouseWheel(1f);
        host.Step();
        Assert.Equal(1f, input.GetAxis(StandardInputs.Vertical));
        Assert.Equal(1f, input.GetAxis(StandardInputs.Horizontal));
        Assert.True(input.GetButtonDown(StandardInputs.Jump));
        Assert.True(input.GetButton(StandardInputs.Zoom));
        Assert.Equal(30f * InputBindings.MouseLookScale, input.GetAxis(StandardInputs.MouseX), 4);
        // Device y grows downwards while the look axis grows upwards, so a motion of +20 comes out
        // negative.
        Assert.Equal(-20f * InputBindings.MouseLookScale, input.GetAxis(StandardInputs.MouseY), 4);
        Assert.Equal(0.1f, input.GetAxis(StandardInputs.MouseScrollWheel), 4);

        dev.SetKey("S", true);                 // W and S together cancel out
        // An analogue trigger can drive a button: pulled to 0.8 it counts as pressed.
        dev.SetAxis(DeviceInputs.PadRightTrigger, 0.8f);
        host.Step();
        Assert.Equal(0f, input.GetAxis(StandardInputs.Vertical));
        Assert.True(input.GetButtonDown(StandardInputs.Fire));

        // Stick inside the dead zone reads 0; past it the value is rescaled from the zone's edge.
        dev.SetKey("W", false);
        // The keys must be up here, or their contribution would be mixed into the stick's value on
        // the same axis.
        dev.SetKey("S", false);
        dev.SetAxis(DeviceInputs.PadLeftY, 0.15f);
        host.Step();
        Assert.Equal(0f, input.GetAxis(StandardInputs.Vertical));
        dev.SetAxis(DeviceInputs.PadLeftY, 0.6f);
        host.Step();
        // The value matches a dead zone of 0.2: (0.6 - 0.2) / (1 - 0.2) = 0.5. Rescaling lets the
        // stick start from 0 at the zone's edge instead of jumping.
        Assert.Equal(0.5f, input.GetAxis(StandardInputs.Vertical), 4);
    }

    [Fact]
    public void ReleasingTheKeyboardKeepsWhatAScriptHolds()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.SetButton(StandardInputs.Sprint, true);
        input.Devices.SetKey(DeviceInputs.LeftShift, true);
        host.Step();
        // Clears what the devices hold but not what SetButton holds, so Sprint survives while the
        // shift key reads 0.
        input.Devices.ReleaseAll();
        host.Step();
        Assert.True(input.GetButton(StandardInputs.Sprint));
        Assert.Equal(0f, input.Devices.GetValue(DeviceInputs.LeftShift));
    }

    [Fact]
    public void SettingsScaleAndInvertTheMouse()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.Bindings.Settings.MouseSensitivity = 2f;
        input.Bindings.Settings.InvertMouseY = true;
        input.Devices.AddMouseMotion(10f, 10f);
        host.Step();
        Assert.Equal(20f * InputBindings.MouseLookScale, input.GetAxis(StandardInputs.MouseX), 4);
        // Motion towards the player normally gives a negative y; inverting flips it, and the
        // sensitivity doubles 10 to 20.
        Assert.Equal(20f * InputBindings.MouseLookScale, input.GetAxis(StandardInputs.MouseY), 4);
    }

    [Fact]
    public void TheDefaultTableHasNoConflictsAndSharedKeysLiveInDifferentContexts()
    {
        var b = InputBindings.CreateDefault();
        Assert.Empty(b.FindConflicts());
        var esc = b.BindingsOn(DeviceInputs.Escape);
        // Sharing Escape is no conflict because the two bindings belong to different contexts.
        Assert.Equal([(StandardInputs.Pause, InputContext.Gameplay), (StandardInputs.Cancel, InputContext.Menu)], esc.Select(x => (x.Name, x.Context)));
    }

    [Fact]
    public void RebindingMovesANameToAnotherKeyAtOnceAndReportsTheConflictItMakes()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.Devices.SetKey("C", true);     // held through the rebind

        Assert.True(input.Bindings.Rebind(StandardInputs.Jump, DeviceInputs.Space, "C"));
        // Jump is no longer bound to Space after the first call, so there is nothing to move and
        // the result is false.
        Assert.False(input.Bindings.Rebind(StandardInputs.Jump, DeviceInputs.Space, "J"));
        host.Step();
        // C was pressed before the rebind and still drives Jump, so the table is consulted with
        // the current device state. It goes on driving Crouch as well, which is the conflict
        // reported below.
        Assert.True(input.GetButton(StandardInputs.Jump));
        Assert.True(input.GetButton(StandardInputs.Crouch));
        var conflict = Assert.Single(input.Bindings.FindConflicts());
        Assert.Equal(new InputConflict("C", InputContext.Gameplay, StandardInputs.Jump, StandardInputs.Crouch), conflict);

        input.Devices.SetKey("C", false);
        input.Devices.SetKey(DeviceInputs.Space, true);
        host.Step();
        Assert.False(input.GetButton(StandardInputs.Jump));

        input.Bindings.ResetToDefaults();
        host.Step();
        // Space went down a frame earlier, while it was bound to nothing that makes Jump. The
        // button still counts as newly down, because Jump itself changes from up to down on this
        // frame.
        Assert.True(input.GetButtonDown(StandardInputs.Jump));
        Assert.Empty(input.Bindings.FindConflicts());
    }

    [Fact]
    public void ATableSavedToItsFileLoadsBackTheSame()
    {
        using var dir = new TempDirectory();
        var b = InputBindings.CreateDefault();
        b.Rebind(StandardInputs.ThrowGrenade, "G", "F");
        b.Remove(DeviceInputs.Mouse1, StandardInputs.Zoom);
        // Sets fields away from their defaults, so one that was not saved or not read back would
        // break the comparison of the tables.
        b.Add(new InputBinding(DeviceInputs.PadRightY, "Look Y", isAxis: true, scale: -0.5f) { Invert = true, DeadZone = 0.3f });
        b.Add(new InputBinding("Tab", "Map", context: InputContext.Menu));
        b.Settings.MouseSensitivity = 1.75f;
        b.Settings.InvertMouseY = true;
        b.Settings.GamepadDeadZone = 0.1f;

        Assert.True(b.Save(dir.Path));
        // The table's own file is all that remains, with no temporary file beside it.
        Assert.Equal([InputBindings.FileName], dir.Names());
        using var cap = Log.Capture();
        var loaded = InputBindings.Load(dir.Path);

        Assert.Empty(cap.Lines);
        // Compares the bindings by value and in order, so a load that reshuffled the table would
        // fail too.
        Assert.Equal(b.All, loaded.All);
        Assert.Equal(1.75f, loaded.Settings.MouseSensitivity);
        Assert.True(loaded.Settings.InvertMouseY);
        Assert.Equal(0.1f, loaded.Settings.GamepadDeadZone);
        // Load can add default bindings for actions a file lacks, so a pair the player removed
        // must be shown not to come back.
        Assert.DoesNotContain(loaded.All, x => x.Device == DeviceInputs.Mouse1 && x.Name == StandardInputs.Zoom);
    }

    [Fact]
    public void AMissingFileGivesTheDefaultsQuietly()
    {
        using var dir = new TempDirectory();
        using var cap = Log.Capture();
        var loaded = InputBindings.Load(dir.Path);
        Assert.Equal(InputBindings.Defaults, loaded.All);
        // Having no file is a normal state, so not even an information line is logged.
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// The rows go from broken JSON and a wrong root through an unsupported version and missing or
    /// empty fields to wrong types, an unknown context and numbers out of range, such as a dead
    /// zone of 1.5 or a sensitivity of 0.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("""{"version":2,"bindings":[]}""")]
    [InlineData("""{"version":1}""")]
    [InlineData("""{"version":1,"bindings":[{"name":"Jump"}]}""")]
    [InlineData("""{"version":1,"bindings":[{"device":"Space","name":""}]}""")]
    [InlineData("""{"version":1,"bindings":[{"device":"Space","name":"Jump","scale":"big"}]}""")]
    [InlineData("""{"version":1,"bindings":[{"device":"Space","name":"Jump","context":"Cutscene"}]}""")]
    [InlineData("""{"version":1,"bindings":[{"device":"Pad.LeftX","name":"Horizontal","deadZone":1.5}]}""")]
    [InlineData("""{"version":1,"settings":{"mouseSensitivity":0},"bindings":[]}""")]
    [InlineData("""{"version":1,"settings":{"invertMouseY":"yes"},"bindings":[]}""")]
    [InlineData("\u0000\u0001binary")]
    public void AMalformedFileLogsOneErrorAndGivesTheDefaults(string content)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File(InputBindings.FileName), content);
        using var cap = Log.Capture();

        var loaded = InputBindings.Load(dir.Path);

        // Loading is all or nothing: one bad entry discards the whole table and its settings, so
        // the player does not end up with half a set of controls.
        Assert.Equal(InputBindings.Defaults, loaded.All);
        Assert.Equal(1f, loaded.Settings.MouseSensitivity);
        var error = Assert.Single(cap.Errors);
        Assert.Contains(InputBindings.FileName, error);
        // Counts lines of all levels, so the error may not be accompanied by a warning or a note.
        Assert.Single(cap.Lines);
    }

    [Fact]
    public void ALoadedTableReplacesTheOneInUseAndTheDevicesFollowIt()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File(InputBindings.FileName), """{"version":1,"bindings":[{"device":"K","name":"Jump"}]}""");
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.Devices.SetKey(DeviceInputs.Space, true);
        host.Step();
        Assert.True(input.GetButton(StandardInputs.Jump));

        input.Bindings = InputBindings.Load(dir.Path);
        host.Step();
        // Space is still held, but the new table does not bind it to Jump, so the button drops at
        // the next step without the key being released.
        Assert.False(input.GetButton(StandardInputs.Jump));
        input.Devices.SetKey("K", true);
        host.Step();
        Assert.True(input.GetButtonDown(StandardInputs.Jump));
    }

    [Fact]
    public void ATableSavedBeforeTheHudActionsExistedGetsTheirDefaultsAndKeepsEverythingElse()
    {
        using var dir = new TempDirectory();
        // An older file: Jump moved to J, nothing for planting, going back to the gun or auto-fire.
        File.WriteAllText(dir.File(InputBindings.FileName), """{"version":1,"bindings":[{"device":"J","name":"Jump"},{"device":"V","name":"Plant Charge"}]}""");
        using var cap = Log.Capture();
        var loaded = InputBindings.Load(dir.Path);

        Assert.Empty(cap.Lines);
        // The file gives just a device and a name, and the result equals a binding built from
        // those two, so the omitted fields take the constructor's defaults.
        Assert.Contains(new InputBinding("J", StandardInputs.Jump), loaded.All);
        // Defaults are filled in by action, not by key: Jump appears in the file, so its usual
        // Space binding is not added back.
        Assert.DoesNotContain(loaded.All, b => b.Name == StandardInputs.Jump && b.Device == DeviceInputs.Space);
        // A rebound action keeps the player's key; the missing ones come with keyboard and pad defaults.
        Assert.Equal(["V"], loaded.BindingsFor(StandardInputs.PlantCharge).Select(b => b.Device));
        // The file does not name this action at all, so it gets its full default set, keyboard
        // first and then pad.
        Assert.Equal(["X", DeviceInputs.PadDpadDown], loaded.BindingsFor(StandardInputs.BackToGun).Select(b => b.Device));
        Assert.Equal(["T", DeviceInputs.PadLB], loaded.BindingsFor(StandardInputs.ToggleAutoFire).Select(b => b.Device));
    }

    [Fact]
    public void TheDefaultTableGivesNoActionAKeyOrPadButtonAnotherAlreadyUses()
    {
        // A conflict is one device serving two names within a context, so keys shared between
        // gameplay and menu do not count.
        var conflicts = InputBindings.CreateDefault().FindConflicts();
        Assert.Empty(conflicts);
    }
}
