/*
 * Covers how a boot run enters the game or is stopped at the entry. One test drives
 * ContinueBootAsync against a closed entry; the others call the static newhand methods of
 * VaskAotBootstrap, which work on a stored preference, or read the dialog template from the loaded
 * scene. Each test builds its own BootFixture first, because preferences and scenes belong to the
 * engine it starts.
 */
using Platform.Engine;
using Platform.Engine.BuiltIn;
using QEN.Game.Infrastructure.HotUpdate;
using QEN.Game.Presentation.Shared;

namespace VASK.AOT.Bootstrap.Tests.Startup;

[Collection(BootCollection.Name)]
public sealed class BootEntryTests
{
    [Fact]
    public void A_closed_game_entry_leaves_its_message_with_only_the_quit_button()
    {
        using var boot = new BootFixture(resourcePackage: new Dictionary<string, string>
        {
            ["Configs_VaskGameAccessConfig.json"] = """{ "_allowEnterGame": false, "_blockedMessage": "停服维护中" }""",
        });
        var settings = BuiltInResources.LoadSettings<VaskTapSdkSettings>("VASK/TapSdkSettings")!;

        var run = boot.Bootstrap.ContinueBootAsync(HotUpdateResult.Ok("ok"), settings);
        boot.Frames(2);

        Assert.True(run.IsCompletedSuccessfully);
        // The run completes normally instead of faulting: a closed entry is an outcome shown on
        // the panel, and retry stays hidden.
        Assert.Equal(("停服维护中", false, true), (boot.ProgressText, boot.RetryShown, boot.QuitShown));
        Assert.False(SceneTransitionService.IsLoading);
        Assert.Equal("Boot", Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Null leaves the key unset; the other rows store 0, 1 and -2. The answer is the same for all
    /// four, so the mark doesn't decide it here.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-2)]
    public void With_no_save_state_rule_the_first_scene_is_the_newhand_scene(int? mark)
    {
        using var boot = new BootFixture();
        if (mark is { } value)
        {
            Preferences.SetInt(VaskAotBootstrap.NewhandPendingAfterResetKey, value);
        }

        Assert.True(VaskAotBootstrap.ShouldEnterNewhandScene());
    }

    [Fact]
    public void The_newhand_marks_set_and_remove_the_stored_preference()
    {
        using var boot = new BootFixture();

        VaskAotBootstrap.MarkNewhandPendingAfterReset();
        // A second store opened on the same file shows that the mark has reached the disk, not
        // just the engine's memory.
        Assert.Equal(1, new Platform.Engine.Storage.PreferencesStore(boot.Runtime.Preferences.FilePath).GetInt(VaskAotBootstrap.NewhandPendingAfterResetKey));

        VaskAotBootstrap.MarkNewhandCompleted();
        Assert.False(new Platform.Engine.Storage.PreferencesStore(boot.Runtime.Preferences.FilePath).HasKey(VaskAotBootstrap.NewhandPendingAfterResetKey));
    }

    [Fact]
    public void The_boot_scene_gives_the_bootstrap_the_session_block_dialog_template()
    {
        using var boot = new BootFixture();

        var template = boot.Bootstrap.SessionBlockViewTemplate;

        Assert.NotNull(template);
        Assert.Equal("VASK/SessionBlockView", template.Name);
        var copy = template.Instantiate();
        // The search includes inactive objects, so the view is found even if the copy starts out
        // hidden.
        Assert.NotNull(copy.GetComponentInChildren<VaskSessionBlockView>(includeInactive: true));
    }
}
