using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;

// Stand-ins for collaborators that are being written on other branches: the game manager's own part (its state,
// the wheel flag and the point the vehicles leave towards), the material tables of the plants and vehicles, and the
// harvest item. Each carries only what the vehicle reads, under the names those branches use; this file goes
// away when they are merged.

namespace Fernmill.Game.Core
{
    /// <summary>What the vehicle and the screens may do: only <see cref="PLAY"/> lets the vehicle steer.</summary>
    public enum GameState
    {
        NONE = 0,
        PLAY = 1,
        TOUCHUI = 2,
        ENTERBUILD = 3,
        RESET = 4,
        INNEXT = 5,
    }

    public sealed partial class GameManager : SingletonStagel<GameManager>
    {
        /// <summary>The current state; starts at <see cref="GameState.NONE"/>.</summary>
        public GameState gameState = GameState.NONE;
        /// <summary>True while the joystick is held (the wheels turn).</summary>
        public bool controlWheel;
        /// <summary>"Home/InitPos": the point vehicles turn to when they leave for the next island.</summary>
        public Transform? initPos;

        public void SetGameState(GameState state) => gameState = state;
        public bool CheckCurrentGameState(GameState state) => gameState == state;
        public void SetControlWheelValue(bool value) => controlWheel = value;
    }
}

namespace Fernmill.Game.Field
{
    /// <summary>The blade and vehicle body materials, loaded by key from the asset catalogue.</summary>
    public static class MarijuanaModel
    {
        /// <summary>The blade material of skin <paramref name="index"/> (1..4), asset "Sawtooth_" + index.</summary>
        public static Material SawtoothSkin(int index) =>
            AddressableSystem.LoadAssetSync<Material>("Sawtooth_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>The body material of "vehicle name_skin", asset "CarSkin" + key.</summary>
        public static Material CarSkin(string key) => AddressableSystem.LoadAssetSync<Material>("CarSkin" + key);
    }

    /// <summary>A harvest item on the vehicle's stack.</summary>
    public sealed class SeedController : Component
    {
    }
}
