using System.Globalization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Session;

/// <summary>The game manager's vehicles: choosing the active one, dressing them all, re-applying the upgrades.</summary>
public sealed partial class GameManager
{
    /// <summary>"Home" holds the vehicles first and exactly this many other children after them.</summary>
    public const int HomeOtherChildren = 4;
    public const string HomePath = ScenePaths.Home;

    /// <summary>The active vehicle.</summary>
    public PlayerController? currentTransform;

    /// <summary>Every vehicle of the base, by its object name (the truck index in decimal).</summary>
    public readonly Dictionary<string, PlayerController> players = new();

    /// <summary>
    /// Collects the vehicles under "Home" (all children but the last four), activates only the one of
    /// <see cref="PlayerData.TruckIndex"/>, makes it <see cref="currentTransform"/> and seats the driver: the skin
    /// under trial while the trial runs, else the chosen skin.
    /// </summary>
    public void SetPlayer()
    {
        var vehicleName = PlayerData.TruckIndex.ToString(CultureInfo.InvariantCulture);
        var skin = PlayerData.SkinTryIndex >= 0 && PlayerData.SkinTryTime > Clock.Now ? PlayerData.SkinTryIndex : PlayerData.SkinIndex;
        var home = World.Find(HomePath) ?? throw new InvalidOperationException("the scene has no \"Home\" object");
        players.Clear();
        var t = home.Transform;
        for (var i = 0; i < t.ChildCount - HomeOtherChildren; i++)
        {
            var go = t.GetChild(i).GameObject;
            players[go.Name] = VehicleVariants.Ensure(go);
            go.SetActive(go.Name == vehicleName);
        }
        if (!players.TryGetValue(vehicleName, out var current))
            throw new InvalidOperationException($"\"Home\" has no vehicle named \"{vehicleName}\" (truck index {PlayerData.TruckIndex})");
        currentTransform = current;
        current.ChangeDriver(skin.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Re-applies the upgrade values to the active vehicle; with the effect shown at it.</summary>
    public void UpProperty(bool isShowEffect)
    {
        currentTransform?.SetPropertyValue(isShowEffect);
        Field.DataController.Instance.GetMaxVolume();
        if (isShowEffect) ShowEffect();
    }

    /// <summary>The upgrade effect at the active vehicle's x and z, just below the ground.</summary>
    public void ShowEffect()
    {
        if (currentTransform == null) return;
        var p = currentTransform.Transform.Position;
        GetComponent<PoolController>()?.CreateObject(AssetPath.Templates_PeopleEffect, new System.Numerics.Vector3(p.X, -0.05f, p.Z));
    }

    /// <summary>Blade skin 1..4 of every vehicle, following the blade count's tier of ten.</summary>
    public void ChangeSawtoothSkin()
    {
        var index = SawtoothSkinIndex(PlayerData.FanNumLevel);
        foreach (var vehicle in players.Values) vehicle.ChangeSawtoothSkin(index);
    }

    /// <summary>Body skin 1..4 of every vehicle, following the number of breakthroughs.</summary>
    public void ChangeCarSkin()
    {
        var index = CarSkinIndex(PlayerData.BreakNum);
        foreach (var vehicle in players.Values) vehicle.ChangeCarSkin(index);
    }

    /// <summary>(fanNumLevel div 10) mod 4 + 1: levels 0–9 give 1, 10–19 give 2, 40–49 give 1 again.</summary>
    public static int SawtoothSkinIndex(int fanNumLevel) => fanNumLevel / 10 % 4 + 1;

    /// <summary>breakNum mod 4 + 1.</summary>
    public static int CarSkinIndex(int breakNum) => breakNum % 4 + 1;
}
