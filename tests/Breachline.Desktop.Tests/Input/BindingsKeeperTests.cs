/*
 * Checks how a keeper ties an engine's input bindings to a file in the data folder. Attach brings
 * the stored table into the engine, or the defaults when there is none or it cannot be read;
 * Update then saves pending changes and returns whether it did. Attach therefore has to come
 * first, and a restart is played by a second keeper and engine over the same folder.
 */
using Breachline.Desktop.Input;
using Breachline.Engine;

namespace Breachline.Desktop.Tests.Input;

public sealed class BindingsKeeperTests : IDisposable
{
    /// <summary>
    /// Only a unique path is made here, not the folder, so a test begins without a data folder
    /// unless it creates one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "breachline-bindings-" + Guid.NewGuid().ToString("N"));

    private GameEngine NewEngine() => new(new EngineOptions { DataPath = _dir });

    private string FilePath => Path.Combine(_dir, InputBindings.FileName);

    [Fact]
    public void The_first_start_writes_the_default_table_to_the_data_folder()
    {
        using var keeper = new BindingsKeeper();
        var e = NewEngine();
        keeper.Attach(e);
        // Attaching alone writes nothing; the file appears with the first Update.
        Assert.False(File.Exists(FilePath));
        Assert.True(keeper.Update());
        var saved = InputBindings.Parse(File.ReadAllText(FilePath), out var error);
        Assert.Null(error);
        Assert.Equal(InputBindings.Defaults.Count, saved!.All.Count);
        // Nothing has changed since the save, so a second call has nothing to write.
        Assert.False(keeper.Update());
    }

    [Fact]
    public void A_rebind_and_a_settings_change_are_saved_at_the_next_frame_and_survive_a_restart()
    {
        using (var keeper = new BindingsKeeper())
        {
            var e = NewEngine();
            keeper.Attach(e);
            // Gets the first save of the defaults out of the way, so the true result below can
            // only come from the rebind and the setting.
            keeper.Update();
            Assert.True(e.Input.Bindings.Rebind("Jump", "Space", "F"));
            e.Input.Bindings.Settings.MouseSensitivity = 2.5f;
            e.Input.Bindings.NotifySettingsChanged();
            Assert.True(keeper.Update());
        }
        using (var keeper = new BindingsKeeper())
        {
            var e = NewEngine();
            keeper.Attach(e);
            Assert.Contains(e.Input.Bindings.All, b => b.Name == "Jump" && b.Device == "F");
            Assert.DoesNotContain(e.Input.Bindings.All, b => b.Name == "Jump" && b.Device == "Space");
            Assert.Equal(2.5f, e.Input.Bindings.Settings.MouseSensitivity);
            // Loading a stored table does not count as a change, otherwise each start would
            // rewrite the file.
            Assert.False(keeper.Update());
        }
    }

    [Fact]
    public void A_table_put_in_place_of_the_live_one_is_followed_and_saved()
    {
        using var keeper = new BindingsKeeper();
        var e = NewEngine();
        keeper.Attach(e);
        keeper.Update();
        var fresh = InputBindings.CreateDefault();
        fresh.Remove("Space", "Jump");
        // The table object itself is swapped, so watching only the one seen at Attach would miss
        // this.
        e.Input.Bindings = fresh;
        Assert.True(keeper.Update());
        Assert.DoesNotContain(InputBindings.Load(_dir).All, b => b.Name == "Jump" && b.Device == "Space");
        // Later changes to the new table are seen too.
        fresh.Add(new InputBinding("J", "Jump"));
        Assert.True(keeper.Update());
        Assert.Contains(InputBindings.Load(_dir).All, b => b.Name == "Jump" && b.Device == "J");
    }

    [Fact]
    public void A_broken_file_gives_the_defaults_with_one_error_and_is_kept_aside_before_anything_is_written()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ not json");
        using var cap = Log.Capture();
        using var keeper = new BindingsKeeper();
        var e = NewEngine();
        keeper.Attach(e);
        // The defaults are in use, but they are not written over the player's file until something
        // changes.
        Assert.False(keeper.Update());
        Assert.Single(cap.Errors);
        Assert.Equal(InputBindings.Defaults.Count, e.Input.Bindings.All.Count);
        var aside = Assert.Single(Directory.GetFiles(_dir, InputBindings.FileName + ".corrupt-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        // The one error names the copy, so the player can find the old bindings.
        Assert.Contains(Path.GetFileName(aside), Assert.Single(cap.Errors));
    }

    public void Dispose()
    {
        // Only a missing folder is tolerated; other failures to delete still surface.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }
}
