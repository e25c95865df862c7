namespace Fernmill.Game.Kit;

/// <summary>
/// Paths of the scene objects the game looks up, named once. Every path constant here exists in the built scene
/// (the scene test reads them by reflection); <see cref="VehicleParts"/> and <see cref="WalkerParts"/> are relative
/// to a vehicle under "Home", <see cref="LeafParts"/> to the walking driver's part tagged "Leaf", <see cref="StoreParts"/>
/// to each store under "Trigger". A constant named "...Name" is one part's name that paths are made of.
/// </summary>
public static class ScenePaths
{
    public const string Home = "Home";
    public const string InitPos = "Home/InitPos";
    public const string HomeScene = "Home/Scene";
    public const string Arrows = "Home/Arrows";
    public const string SmokeEffect = "Home/Scene/base1/SmokeEffect";
    /// <summary>The parent of the buildings that unlock (the gas station and the museum).</summary>
    public const string LockedBuildings = "Home/Scene/base2";
    public const string GasStation = "Home/Scene/base2/GasStation";
    public const string Museum = "Home/Scene/base2/Museum";
    public const string Sell = "Home/Scene/Other/sell";
    public const string Upgrade = "Home/Scene/Other/upgrade";
    /// <summary>The walking driver's camera target, where the cameras look at the start.</summary>
    public const string WalkerLookPoint = "Home/-1/LookPoint";
    public const string Bridge = "Scene/bridge";
    public const string Arrow = "Arrow";
    public const string Map = "Map";
    public const string Trigger = "Trigger";
    public const string RecycleStore = "Trigger/RecycleStore";
    /// <summary>Where the vehicle stops at the recycling store's door.</summary>
    public const string RecycleStorePoint = RecycleStore + "/" + StoreParts.Point;
    public const string BugStore = "Trigger/BugStore";
    public const string HandBookStore = "Trigger/HandBookStore";
    public const string PetrolStation = "Trigger/PetrolStation";
    public const string UpgradeStore = "Trigger/UpgradeStore";
    public const string UpgradeStorePoint = UpgradeStore + "/" + StoreParts.Point;
    public const string FactoryStore = "Trigger/FactoryStore";
    public const string NextLevelStore = "Trigger/NextLevelStore";
    public const string NextLevelStoreEffect = "Trigger/NextLevelStore/Effect";
    public const string NextLevelStoreTarget = NextLevelStore + "/" + StoreParts.Target;
    public const string EnterOrLeaveTriger = "Trigger/EnterOrLeaveTriger";
    public const string MainCamera = "Main Camera";
    public const string CameraUI = "CameraUI";
    public const string Light = "Directional Light";
    public const string Water = "Water";

    /// <summary>Parts every vehicle under "Home" has, relative to the vehicle.</summary>
    public static class VehicleParts
    {
        /// <summary>The driver's model and the exhaust's parent.</summary>
        public const string Player = "Player";
        public const string Exhaust = "Player/youtong";
        /// <summary>The camera target of the driving cameras.</summary>
        public const string LookPoint = "LookPoint";
    }

    /// <summary>Parts of the trucks, relative to the truck.</summary>
    public static class TruckParts
    {
        public const string Cuts = "che/Cuts";
        public const string Sawtooth = "che/sawtooth";
        public const string Wheels = "che/Wheels";
        public const string Peoples = "che/Peoples";
        /// <summary>The load's anchor.</summary>
        public const string SeedsPos = "che/Seeds/Pos";
        /// <summary>The dust behind the wheels.</summary>
        public const string Tracks = "Tracks";
    }

    /// <summary>Parts every store under "Trigger" has (the gate too), relative to the store.</summary>
    public static class StoreParts
    {
        /// <summary>Where the vehicle drives to.</summary>
        public const string Target = "Target";
        /// <summary>The name of the target's child where the vehicle stops.</summary>
        public const string PointName = "Point";
        public const string Point = Target + "/" + PointName;
    }

    /// <summary>Parts of the walking driver, relative to it.</summary>
    public static class WalkerParts
    {
        public const string Pole = "Player/gan/gan";
    }

    /// <summary>Parts under the walking driver's part tagged "Leaf".</summary>
    public static class LeafParts
    {
        public const string CutSphere = "Cut/Sphere";
        public const string Cuts = "Cuts";
    }

    /// <summary>Names of the vehicles under "Home", in child order (the truck index as decimal text).</summary>
    public static readonly string[] Vehicles = ["-1", "0", "1", "2", "3", "4"];

    /// <summary>Names of the blade sets inside each blade group (the number of blades in the set).</summary>
    public static readonly string[] BladeSets = ["8", "10", "12", "14", "16", "18", "20"];

    /// <summary>Blade groups under "che/Cuts" (one per blade-size step shown).</summary>
    public const int BladeGroups = 10;

    public const int LevelMaps = 20;
}
