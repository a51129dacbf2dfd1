/*
 * Tests the server choice of the boot dialog: how a server's status and the player's roles shape
 * its row, and how a pick becomes the answer. WaitForServerSelectionAsync builds one row per
 * usable server under the list content and returns a task that yields the chosen server's ID. A
 * new choice cancels the pending one and hides its rows at once, but they are only removed when
 * the scene runs a frame. The Server and Role helpers build the input records.
 */
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap.Tests.BootView;

public sealed class BootAccessViewServerTests : IDisposable
{
    /// <summary>
    /// Rows are direct children of this object and are named "Server_" plus the server ID, which is
    /// how the tests find them.
    /// </summary>
    private const string Content = "Dialog/Panel/ServerList/Content";

    private readonly BootScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A role replaces the status text but does not open every server: "full" with a role can be
    /// picked, "maintenance" with one cannot. Status names are matched exactly, so "Open",
    /// "retired" and null fall back to 维护中 and cannot be picked.
    /// </summary>
    [Theory]
    [InlineData("open", false, "  开放", true)]
    [InlineData("open", true, "  已有角色", true)]
    [InlineData("full", false, "  停止注册", false)]
    [InlineData("full", true, "  已有角色", true)]
    [InlineData("Open", false, "  维护中", false)]
    [InlineData("upcoming", false, "  即将开放", false)]
    [InlineData("maintenance", true, "  已有角色", false)]
    [InlineData("closed", false, "  已关闭", false)]
    [InlineData("merged", false, "  已合服", false)]
    [InlineData("retired", false, "  维护中", false)]
    [InlineData(null, false, "  维护中", false)]
    public void A_row_shows_its_status_or_role_and_is_selectable_only_when_open_or_full_with_a_role(string? status, bool hasRole, string suffix, bool selectable)
    {
        // The case without a role still passes one for a different server, which proves that roles
        // are matched by server ID and not merely counted.
        var roles = hasRole ? new[] { Role("s1") } : [Role("other")];
        _ = _scene.View.WaitForServerSelectionAsync([Server("s1", "一区", status!)], roles);

        var row = _scene.Find(Content + "/Server_s1");
        Assert.Equal("一区  [s1]" + suffix, Label(row).text);
        Assert.Equal(selectable, row.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public async Task The_choice_lists_rows_in_order_and_answers_with_the_first_server_picked()
    {
        // Puts the body text and the buttons on the screen first, so the checks that they are
        // hidden test a real change.
        _ = _scene.View.WaitForRetryAsync("t", "m", "重试");
        // The null server, the null role and the role with a blank server ID must be skipped
        // without an error. The closed server stays in the list.
        var task = _scene.View.WaitForServerSelectionAsync(
            [Server("s2", "<b>二区</b>", "open"), null!, Server("s1", "一区", "open"), Server("s3", "三区", "closed")],
            [null!, Role(" "), Role("s3")]);

        Assert.Equal("选择服务器", _scene.TextOf("Dialog/Panel/Title"));
        Assert.Equal("每个服务器的角色、存档和付费内容相互独立", _scene.TextOf("Dialog/Panel/Status"));
        Assert.False(_scene.Shown("Dialog/Panel/Body"));
        Assert.True(_scene.Shown("Dialog/Panel/ServerList"));
        Assert.False(_scene.Shown("Dialog/Panel/Actions/PrimaryButton"));
        Assert.False(_scene.Shown("Dialog/Panel/Actions/SecondaryButton"));
        Assert.False(_scene.Shown("Dialog/Panel/PrivacyButton"));

        var rows = _scene.Find(Content).Children;
        // The rows keep the order of the input, s2 before s1, and are not sorted by ID.
        Assert.Equal(["Server_s2", "Server_s1", "Server_s3"], rows.Select(r => r.Name));
        Assert.All(rows, r => Assert.True(r.ActiveSelf));
        // Names come from the session service: markup shows as typed.
        Assert.Equal("<b>二区</b>  [s2]  开放", Label(rows[0]).text);
        Assert.False(Label(rows[0]).richText);
        Assert.Equal("三区  [s3]  已有角色", Label(rows[2]).text);

        BootScene.Click(rows[1].GetComponent<Button>()!);
        // Invoking the event directly bypasses the disabled button, so the first pick must be
        // protected by more than the button's state.
        rows[0].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal("s1", await task);
        Assert.All(rows, r => Assert.False(r.GetComponent<Button>()!.interactable));
    }

    [Fact]
    public async Task A_second_choice_replaces_the_rows_and_cancels_the_first()
    {
        var first = _scene.View.WaitForServerSelectionAsync([Server("a", "甲", "open"), Server("b", "乙", "open")], []);
        // Fetched before the second choice, because the row can no longer be found by path once it
        // has been removed.
        var oldRow = _scene.Find(Content + "/Server_a").GetComponent<Button>()!;
        // Null roles are accepted and count as having none.
        var second = _scene.View.WaitForServerSelectionAsync([Server("c", "丙", "open")], null);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        BootScene.Click(oldRow); // hidden at once, gone at the frame's end: it cannot answer the new choice
        Assert.False(second.IsCompleted);

        // Runs the frame that removes the old rows; before it, the content could still hold them
        // beside the new one.
        _scene.Frame();
        Assert.Equal(["Server_c"], _scene.Find(Content).Children.Select(r => r.Name));
        Assert.False(oldRow.IsAlive);
        BootScene.Click(_scene.Get<Button>(Content + "/Server_c"));
        Assert.Equal("c", await second);
    }

    [Fact]
    public void Without_any_server_the_choice_fails_before_the_screen_changes()
    {
        // Gives the screen a known title, so the checks at the end can tell that the failed calls
        // left it alone.
        _scene.View.ShowStatus("账号会话", "正在检查账号登录设备...");
        // Null, an empty list and a list holding only a null entry count alike as having no
        // server.
        foreach (var servers in new[] { null, [], new VaskGameServer[] { null! } })
        {
            var error = Assert.Throws<InvalidOperationException>(() => { _ = _scene.View.WaitForServerSelectionAsync(servers!, []); }); // raised at the call, not in the task
            Assert.Equal("No visible game server is available.", error.Message);
        }

        Assert.Equal("账号会话", _scene.TextOf("Dialog/Panel/Title"));
        Assert.False(_scene.Shown("Dialog/Panel/ServerList"));
    }

    [Fact]
    public void A_prompt_after_the_choice_hides_the_list_and_shows_the_main_text_again()
    {
        // Hides the main text and shows the list, the state that the next prompt has to undo.
        _ = _scene.View.WaitForServerSelectionAsync([Server("a", "甲", "open")], []);
        _ = _scene.View.WaitForRetryAsync("t", "m", "重试");
        Assert.False(_scene.Shown("Dialog/Panel/ServerList"));
        Assert.True(_scene.Shown("Dialog/Panel/Body"));
    }

    /// <summary>
    /// Includes inactive objects, so the label is found even on a hidden row. It relies on the
    /// label being the row's first Text.
    /// </summary>
    private static Text Label(SceneObject row) => row.GetComponentsInChildren<Text>(includeInactive: true)[0];

    private static VaskGameServer Server(string id, string name, string status) => new() { serverId = id, displayName = name, status = status, clientVisible = true };

    private static VaskPlayerRole Role(string serverId) => new() { serverId = serverId, playerId = "p-" + serverId };
}
