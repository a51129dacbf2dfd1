using House.Config;
using Platform.Engine;
using Platform.Engine.Logging;

namespace House.Presentation;

/// <summary>Logs the game's start and offers the first day to a scene button.</summary>
public sealed class HouseBootstrap : Component
{
#pragma warning disable IDE0044, CS0649 // set in the scene
    [Serialized]
    private InventoryPanel? _inventoryPanel;
#pragma warning restore IDE0044, CS0649

    /// <summary>Starts the first day (for a scene button).</summary>
    public void StartGame() => _inventoryPanel?.OnStartDay();

    protected override void OnStart()
    {
        _inventoryPanel ??= SceneObject.FindFirstComponent<InventoryPanel>();
        var count = JsonConfigLoader.LoadHouses().Count;
        EngineLog.Info("[HouseBootstrap] Brisel v0.1 启动");
        EngineLog.Info("[HouseBootstrap] 房源已加载: " + count + " 个");
    }
}
