using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Vehicle;

/// <summary>
/// A player vehicle: turns the joystick (or the steering keys) into steering and movement, applies the upgrade
/// values, drives the scripted moves into stores and to the next island, and shows the driver, the exhaust smoke
/// and the skins. Each vehicle model is a subclass that fixes only its stacking layout and pick-up radius.
/// <para>
/// Steering: the direction is the one from the point where the finger first touched to where it is now, in
/// viewport coordinates, with screen up mapped to world +z; the joystick's deflection only sets the speed. Every
/// press starts from standstill and eases up to speed. The arrow keys and W, A, S, D steer the same way, as a
/// joystick held at full deflection in their direction.
/// </para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Speed is the property over the field speed, as the game names them")]
public class PlayerController : Component
{
    public const float DefaultAngleValue = 60f;
    public const float DefaultRotateSpeed = 0.15f;
    public const float SpeedEase = 5f;
    public const float CheckDirAngle = 45f;
    public const float TurnSeconds = 0.1f;
    public const float StoreMoveSeconds = 0.5f;
    public const float NextIslandMoveSeconds = 1.5f;
    public const string WalkParameter = "Walk";
    public const string NoDriverLog = "this vehicle has no driver group: the driver is not changed";

    /// <summary>Steering keys and their screen directions (capitalised, and as the desktop backend names them).</summary>
    private static readonly (string Key, Vector2 Direction)[] SteeringKeys =
    [
        ("Up", Vector2.UnitY), ("W", Vector2.UnitY), ("up", Vector2.UnitY), ("w", Vector2.UnitY),
        ("Down", -Vector2.UnitY), ("S", -Vector2.UnitY), ("down", -Vector2.UnitY), ("s", -Vector2.UnitY),
        ("Left", -Vector2.UnitX), ("A", -Vector2.UnitX), ("left", -Vector2.UnitX), ("a", -Vector2.UnitX),
        ("Right", Vector2.UnitX), ("D", Vector2.UnitX), ("right", Vector2.UnitX), ("d", Vector2.UnitX),
    ];

    public Camera? mainCamera;
    /// <summary>Moves the vehicle with collisions and ground contact.</summary>
    public CharacterController? characterController;
    /// <summary>Viewport position where the current press began; (0, 0) while no press is tracked.</summary>
    public Vector2 initClickPos;
    /// <summary>Current press position in viewport coordinates.</summary>
    public Vector2 touchClickPos;
    /// <summary>Normalised direction from <see cref="initClickPos"/> to <see cref="touchClickPos"/>.</summary>
    public Vector2 screenDir;
    /// <summary>(screenDir.x, 0, screenDir.y).</summary>
    public Vector3 screenToWorld;
    /// <summary>The point the vehicle turns towards.</summary>
    public Vector3 lookAtPoint;
    /// <summary>This frame's movement direction (the vehicle's forward).</summary>
    public Vector3 moveDir;
    /// <summary>Target speed, world units per second before scaling.</summary>
    public float speed;
    /// <summary>The animation switch on the child "Player"; none on vehicles whose driver is not animated.</summary>
    public PlayerAnimatorController? playerAnimatorController;
    public Quaternion rotateDir = Quaternion.Identity;
    /// <summary>The turn still to make is at most <see cref="angleValue"/>: full speed; otherwise half.</summary>
    public bool isMove = true;
    public CutsController? cutsController;
    /// <summary>"Player/youtong", the exhaust; its children are the smoke effects.</summary>
    public Transform? smokeTrans;
    /// <summary>Last angle between forward and the wanted direction, in degrees.</summary>
    public float agnle;
    public float angleValue = DefaultAngleValue;
    /// <summary>"che/Peoples", the driver models; may be absent.</summary>
    public Transform? driver;
    /// <summary>The harvest items on the vehicle.</summary>
    public Stack<SeedController> seedStrack = new();
    /// <summary>The stacking layout.</summary>
    public CarData? carData;
    /// <summary>Pick-up radius for harvest items.</summary>
    public float recycleDis;
    /// <summary>Current speed, eased towards <see cref="speed"/>.</summary>
    public float s;

    private bool _keySteering;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    protected override void Awake()
    {
        GetMessage();
        AddAboutObjectScripts();
    }

    protected override void OnEnable() => CustomEventManager.DispatchEvent(CustomEventNames.OnChangePlayerRole, Transform);

    protected override void Update() => PerFrame();

    /// <summary>Takes the vehicle's parts: collider, camera, animation switch, drivers, exhaust.</summary>
    protected virtual void GetMessage()
    {
        characterController = GetComponent<CharacterController>();
        mainCamera = Camera.Main;
        playerAnimatorController = Transform.Find(ScenePaths.VehicleParts.Player)?.GameObject.GetComponent<PlayerAnimatorController>();
        driver = Transform.Find(ScenePaths.TruckParts.Peoples);
        smokeTrans = Transform.Find(ScenePaths.VehicleParts.Exhaust);
        SmokeCtrl(0);
    }

    /// <summary>Puts the wheel, blade-group and blade controllers on the vehicle's parts.</summary>
    protected virtual void AddAboutObjectScripts()
    {
        var wheels = Transform.Find(ScenePaths.TruckParts.Wheels);
        if (wheels != null)
            foreach (var wheel in wheels.Children)
                if (wheel.GameObject.GetComponent<CarWheelController>() == null) wheel.GameObject.AddComponent<CarWheelController>();
        var cuts = Transform.Find(ScenePaths.TruckParts.Cuts);
        if (cuts == null) return;
        cutsController = EnsureCutsController(cuts);
        foreach (var blade in BladeObjects(cuts))
            if (blade.GetComponent<WheelRotController>() == null) blade.AddComponent<WheelRotController>();
    }

    /// <summary>The per-frame step: steer in <see cref="GameState.PLAY"/>; otherwise stand still, and leave
    /// <see cref="GameState.TOUCHUI"/> for play when the press on the UI ends.</summary>
    protected virtual void PerFrame()
    {
        var gameManager = GameManager.Instance;
        if (gameManager.gameState == GameState.PLAY)
        {
            LookSet();
            return;
        }
        ResetDir();
        if (gameManager.gameState == GameState.TOUCHUI && InputState.PointerUp) gameManager.SetGameState(GameState.PLAY);
    }

    /// <summary>The joystick drive, each frame in play.</summary>
    public void LookSet()
    {
        var gameManager = GameManager.Instance;
        var began = InputState.PointerDown || (InputState.TouchCount > 0 && InputState.GetTouch(0).Phase == TouchPhase.Began);
        if (began && Helper.IsTouchUi())
        {
            // A press on the UI never steers, and the keys wait with it until the press ends.
            if (_keySteering) Release(gameManager);
            gameManager.SetGameState(GameState.TOUCHUI);
            return;
        }
        var pointer = InputState.PointerPosition;
        if (InputState.PointerDown)
        {
            if (_keySteering)
            {
                // The finger takes over from the keys and starts from standstill like every press.
                _keySteering = false;
                ResetDir();
            }
            RockerController.instance?.Show(new Vector3(pointer, 0));
        }
        if (InputState.PointerHeld)
        {
            gameManager.SetControlWheelValue(true);
            moveDir = Transform.Forward;
            touchClickPos = ToViewport(pointer);
            if (initClickPos.LengthSquared() < 1e-10f) initClickPos = touchClickPos;
            var delta = touchClickPos - initClickPos;
            if (delta.LengthSquared() < 1e-10f) return; // the finger is still on its starting point
            screenDir = Vector2.Normalize(delta);
            Turn();
            var speedRate = RockerController.instance?.OnTouchMove(new Vector3(pointer, 0)) ?? 1f;
            Moveing(moveDir, speedRate);
            return;
        }
        if (InputState.PointerUp) Release(gameManager);

        var keys = KeyDirection();
        if (keys.LengthSquared() > 1e-10f)
        {
            _keySteering = true;
            gameManager.SetControlWheelValue(true);
            moveDir = Transform.Forward;
            screenDir = Vector2.Normalize(keys);
            Turn();
            Moveing(moveDir, 1f);
        }
        else if (_keySteering)
        {
            Release(gameManager);
        }
    }

    /// <summary>Turns towards <paramref name="target"/> by this frame's fraction, and notes whether the remaining turn allows full speed.</summary>
    public void Rotate(Vector3 target)
    {
        var d = target - Transform.Position;
        if (d.LengthSquared() < 1e-12f) return;
        rotateDir = MathUtil.LookRotation(d);
        agnle = AngleBetween(Transform.Forward, d);
        isMove = agnle <= angleValue;
        var r = ValueSystem.RotateSpeedScaleAgainstWeed;
        var k = r < 1f ? r : 2f * r;
        var rotateSpeed = InGameStaticConfig.instance?.rotateSpeed ?? DefaultRotateSpeed;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotateDir, Math.Clamp(k * rotateSpeed * r, 0f, 1f));
    }

    /// <summary>Eases the speed up and moves along <paramref name="moveDir"/>; half the step while the turn is too sharp.</summary>
    public void Moveing(Vector3 moveDir, float speedRate)
    {
        var dt = Time.DeltaTime;
        s = MathUtil.LerpClamped(s, speed, dt * SpeedEase);
        if (characterController is { IsGrounded: false }) moveDir.Y = -1f;
        var step = s * dt * ValueSystem.SpeedScaleAgainstWeed * speedRate;
        if (!isMove) step *= 0.5f;
        var motion = moveDir * step;
        if (characterController != null) characterController.Move(motion);
        else Transform.Position += motion with { Y = 0 };
    }

    /// <summary>Stands still: the next press starts from standstill at its own starting point.</summary>
    public void ResetDir()
    {
        s = 0;
        initClickPos = Vector2.Zero;
    }

    public void PlayAnimator(string animatorName, bool state) => playerAnimatorController?.SetAnimatorState(animatorName, state);

    /// <summary>Re-applies the upgrades: blade spin, driving speed and blades.</summary>
    public virtual void SetPropertyValue(bool isShowEffect)
    {
        UpdateCarGearSpeed();
        SetSpeedValue(ValueSystem.TruckSpeedScale);
        AddFork(isShowEffect);
    }

    public void SetSpeedValue(float value) => speed = PlayerData.CurrentMoveBaseSpeed * value;

    /// <summary>Shows the blade group of the current blade size step.</summary>
    public void AddFork(bool isShowEffect) => cutsController?.SetChildWhichShow(ValueSystem.FanSizeLevel, isShowEffect);

    /// <summary>Restarts every blade's spin with the current fan speed step.</summary>
    public void UpdateCarGearSpeed()
    {
        var cuts = Transform.Find(ScenePaths.TruckParts.Cuts);
        if (cuts == null) return;
        foreach (var blade in cuts.GameObject.GetComponentsInChildren<WheelRotController>(includeInactive: true)) blade.CtrlRort();
    }

    /// <summary>Shows the smoke effect at sibling index <paramref name="index"/> (0 normal, 1 hard plant) and hides the others.</summary>
    public void SmokeCtrl(int index)
    {
        if (smokeTrans == null) return;
        for (var i = 0; i < smokeTrans.ChildCount; i++) smokeTrans.GetChild(i).GameObject.SetActive(i == index);
    }

    /// <summary>Drives into a store: turn to the target, move there in 0.5 s, then face −z.</summary>
    public void MoveTriggerTarget(Vector3 target) => ScriptedMove(target, StoreMoveSeconds, -Vector3.UnitZ, null);

    /// <summary>Drives into the next-level gate: as into a store, but ends facing +z, then runs <paramref name="callBack"/>.</summary>
    public void MoveNextPos(Vector3 target, Action? callBack) => ScriptedMove(target, StoreMoveSeconds, Vector3.UnitZ, callBack);

    /// <summary>Leaves for the next island: turn to the game manager's start point, drive there in 1.5 s, then <paramref name="calBack"/>.</summary>
    public void ToNextAnimation(Action? calBack)
    {
        var point = GameManager.Instance.InitPos;
        if (point == null)
        {
            Log.Error("\"Home/InitPos\" is missing: the vehicle cannot leave for the next island");
            calBack?.Invoke();
            return;
        }
        var target = point.Position with { Y = Transform.Position.Y };
        Animate.LookAt(Transform, target, TurnSeconds).Linear().OnCompleted(() =>
        {
            PlayAnimator(WalkParameter, true);
            Animate.Move(Transform, target, NextIslandMoveSeconds).Linear().OnCompleted(() =>
            {
                PlayAnimator(WalkParameter, false);
                calBack?.Invoke();
            });
        });
    }

    public void SetCharacterControllerEnable(bool enable)
    {
        if (characterController != null) characterController.Enabled = enable;
    }

    /// <summary>Shows or hides the child "Tracks", if there is one.</summary>
    public void SetTrackStatus(bool status) => Transform.Find(ScenePaths.TruckParts.Tracks)?.GameObject.SetActive(status);

    /// <summary>Whether <paramref name="pos"/> lies less than 45 degrees off the vehicle's forward.</summary>
    public bool CheckDir(Vector3 pos)
    {
        var d = pos - Transform.Position;
        return d.LengthSquared() > 1e-12f && AngleBetween(Transform.Forward, d) < CheckDirAngle;
    }

    public float GetRecycleDis() => recycleDis;

    /// <summary>Shows the driver model named <paramref name="peopleIndex"/> with a change effect; logged and ignored without a driver group.</summary>
    public void ChangeDriver(string peopleIndex)
    {
        if (driver == null)
        {
            Log.Debug(NoDriverLog);
            return;
        }
        SpawnEffect(AssetPath.Templates_ChangeEffect, Transform.Position - new Vector3(0, 0.1f, 0));
        foreach (var child in driver.Children) child.GameObject.SetActive(child.Name == peopleIndex);
    }

    /// <summary>Gives every blade the blade material of skin <paramref name="index"/>; a blade without a renderer is named "nomesh" and skipped.</summary>
    public void ChangeSawtoothSkin(int index)
    {
        var cuts = Transform.Find(ScenePaths.TruckParts.Cuts);
        if (cuts == null) return;
        cutsController = EnsureCutsController(cuts);
        Material? material = null;
        foreach (var blade in BladeObjects(cuts))
        {
            var renderer = blade.GetComponent<Renderer>();
            if (renderer == null)
            {
                blade.Name = "nomesh";
                continue;
            }
            material ??= MarijuanaModel.SawtoothSkin(index);
            var materials = renderer.Materials;
            if (materials.Length == 0) renderer.Material = material;
            else
            {
                materials[0] = material;
                renderer.Materials = materials;
            }
        }
    }

    /// <summary>Gives the body (child 0) the material keyed by this vehicle's name, "_" and <paramref name="index"/>.</summary>
    public void ChangeCarSkin(int index)
    {
        if (Transform.ChildCount == 0) return;
        var renderer = Transform.GetChild(0).GameObject.GetComponent<Renderer>();
        if (renderer == null) return;
        renderer.Material = MarijuanaModel.CarSkin(CarSkinKey(index));
    }

    /// <summary>The body skin key of skin <paramref name="index"/>: "-1_3" for skin 3 of the vehicle "-1".</summary>
    public string CarSkinKey(int index) => Name + "_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds <see cref="carData"/>: anchored at "che/Seeds/Pos" for a car, else at the last descendant of "Player"
    /// tagged "Seeds"; <paramref name="flyTime"/> becomes the flight arc's extra height.
    /// </summary>
    public void SetCarData(float xDis, float yDis, float zDis, int xCount, int yCount, float flyTime, Vector3 seedToCarLocalScale, bool isCar)
    {
        var anchor = isCar ? Transform.Find(ScenePaths.TruckParts.SeedsPos) : GetSeedsTag();
        carData = new CarData(xDis, yDis, zDis, xCount, yCount, flyTime, anchor, seedToCarLocalScale);
    }

    /// <summary>The pick-up radius and stacking layout of <paramref name="row"/>.</summary>
    protected void ApplyTruckRow(TruckRow row, bool isCar)
    {
        recycleDis = Tuning?.PeopleArea(row.PickUpArea) ?? 0f;
        SetCarData(row.XDis, row.YDis, row.ZDis, row.XCount, row.YCount, row.FlyHeight, new Vector3(row.ItemScale), isCar);
    }

    /// <summary>The last descendant of "Player" tagged "Seeds", in depth-first order; null without one.</summary>
    public Transform? GetSeedsTag()
    {
        var player = Transform.Find(ScenePaths.VehicleParts.Player);
        if (player == null) return null;
        Transform? last = null;
        Visit(player);
        return last;

        void Visit(Transform t)
        {
            foreach (var child in t.Children)
            {
                if (child.GameObject.CompareTag("Seeds")) last = child;
                Visit(child);
            }
        }
    }

    /// <summary>The pick-up radii of the vehicle tuning, once the game manager has loaded it.</summary>
    protected static PlayerStatecConfig? Tuning =>
        GameManager.HasInstance ? GameManager.Instance.GetComponent<ConfigPlayerMessage>()?.GetPlayerStatecConfig() : null;

    private void Turn()
    {
        screenToWorld = new Vector3(screenDir.X, 0, screenDir.Y);
        lookAtPoint = Transform.Position + screenToWorld;
        Rotate(lookAtPoint);
        PlayAnimator(WalkParameter, true);
    }

    private void Release(GameManager gameManager)
    {
        _keySteering = false;
        ResetDir();
        PlayAnimator(WalkParameter, false);
        gameManager.SetControlWheelValue(false);
        RockerController.instance?.Hide();
    }

    private static Vector2 KeyDirection()
    {
        var x = 0;
        var y = 0;
        Span<bool> seen = stackalloc bool[4];
        foreach (var (key, dir) in SteeringKeys)
        {
            if (!InputState.GetKey(key)) continue;
            var slot = dir.Y > 0 ? 0 : dir.Y < 0 ? 1 : dir.X < 0 ? 2 : 3;
            if (seen[slot]) continue; // "Up" and "W" together steer no harder than one of them
            seen[slot] = true;
            x += (int)dir.X;
            y += (int)dir.Y;
        }
        return new Vector2(x, y);
    }

    private Vector2 ToViewport(Vector2 screen)
    {
        var w = Math.Max(1, InputState.ScreenWidth);
        var h = Math.Max(1, InputState.ScreenHeight);
        return new Vector2(screen.X / w, screen.Y / h);
    }

    private void ScriptedMove(Vector3 target, float moveSeconds, Vector3 finalFacing, Action? done)
    {
        target.Y = Transform.Position.Y;
        Animate.LookAt(Transform, target, TurnSeconds).Linear().OnCompleted(() =>
        {
            PlayAnimator(WalkParameter, true);
            Animate.Move(Transform, target, moveSeconds).Linear().OnCompleted(() =>
            {
                PlayAnimator(WalkParameter, false);
                var turn = Animate.LookAt(Transform, Transform.Position + finalFacing, TurnSeconds).Linear();
                if (done != null) turn.OnCompleted(done);
            });
        });
    }

    private static void SpawnEffect(AssetPath kind, Vector3 position)
    {
        if (!GameManager.HasInstance) return;
        var pool = GameManager.Instance.GetComponent<PoolController>();
        pool?.CreateObject(kind, position);
    }

    /// <summary>The blade-group controller of "che/Cuts", attached once.</summary>
    private static CutsController EnsureCutsController(Transform cuts) =>
        cuts.GameObject.GetComponent<CutsController>() ?? cuts.GameObject.AddComponent<CutsController>();

    /// <summary>The blade objects: the children of the blade sets of every blade group under "che/Cuts".</summary>
    protected static IEnumerable<GameObject> BladeObjects(Transform cuts)
    {
        foreach (var group in cuts.Children)
        foreach (var set in group.Children)
        foreach (var blade in set.Children)
            yield return blade.GameObject;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }
}
