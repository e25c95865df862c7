using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Economy;
using PhysicsQueries = Fernmill.Engine.Physics.Physics;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Field;

/// <summary>
/// A blade: spins endlessly about its own up axis, half a turn per 1 ÷ fan speed step seconds (0.6 s at step 0),
/// cuts every plant whose cutting collider enters its trigger sphere, and on every second frame in play, on the
/// island, erases the grass under it and bends the grass around it. A blade whose name starts with "z" cuts but
/// never touches the grass.
/// </summary>
public sealed class WheelRotController : BaseTrigger
{
    public const float IdleSpinSeconds = 0.6f;
    /// <summary>Layer of the blade objects.</summary>
    public const int BladeLayer = 8;
    /// <summary>Layer of the grass planes, the only layer the rays test.</summary>
    public const int GrassLayer = 16;

    /// <summary>Target local rotation of one spin cycle.</summary>
    public Vector3 rotDir;
    /// <summary>The last ray result.</summary>
    public RaycastHit hit;
    /// <summary>The last grass point erased.</summary>
    public Vector3 hitPoint;
    /// <summary>The grass plane the ray hit last.</summary>
    public GrassController? grassController;
    /// <summary>The blade's down at set-up.</summary>
    public Vector3 hitLineDir;
    public int hitLineDistance;
    public LayerMask hitLineLayer;
    /// <summary>World radius of the erase: the sphere's radius times the x scale of the blade and of every ancestor.</summary>
    public float cutRadiu;
    /// <summary>Bend radius passed to the grass.</summary>
    public float radius = 0.8f;
    /// <summary>Bend height offset.</summary>
    public float heightOffset = -0.025f;
    public SphereCollider? sphereCollider;
    /// <summary>The endless spin.</summary>
    public Tween? rotTween;

    private GameObject? _grassObject;
    private bool _hasHitPoint;

    /// <summary>First-frame set-up: the trigger sphere on layer 8, the spin and the ray.</summary>
    protected override void Start()
    {
        sphereCollider = GetComponent<SphereCollider>();
        if (sphereCollider == null)
        {
            sphereCollider = AddComponent<SphereCollider>();
            // The sphere fits the blade's model, as a freshly added sphere does.
            if (GetComponent<MeshRenderer>()?.Mesh is { } mesh)
            {
                var b = mesh.Bounds;
                sphereCollider.Center = b.Center;
                sphereCollider.Radius = MathF.Max(MathF.Max(b.Extents.X, b.Extents.Z), b.Extents.Y);
            }
        }
        sphereCollider.IsTrigger = true;
        GameObject.Layer = BladeLayer;
        CtrlRort();
        SetRaycastLineMessage();
    }

    protected override void Update()
    {
        if ((Time.FrameCount & 1) != 0) return;
        if (!GameManager.HasInstance) return;
        var manager = GameManager.Instance;
        if (manager.gameState != GameState.PLAY || !manager.CheckIsShootRay()) return;
        if (Name.StartsWith('z')) return;
        ShootRay();
        PressureGrass();
    }

    /// <summary>Restarts the spin with the current fan speed step.</summary>
    public void CtrlRort()
    {
        rotDir = new Vector3(0, 180, 0);
        rotTween?.Kill();
        Transform.LocalRotation = Quaternion.Identity;
        var gear = ValueSystem.FanSpeedGear;
        var seconds = gear == 0 ? IdleSpinSeconds : 1f / gear;
        rotTween = Animate.LocalRotate(Transform, rotDir, seconds, RotateMode.EulerAngles).Linear().WithLoops(-1);
    }

    /// <summary>The ray down from the blade and the erase radius.</summary>
    public void SetRaycastLineMessage()
    {
        hitLineDir = -Transform.Up;
        hitLineDistance = 2;
        hitLineLayer = LayerMask.GetMask(GrassLayer);
        cutRadiu = (sphereCollider?.Radius ?? 0f) * Transform.LocalScale.X;
        GetCutRadiu(ref cutRadiu, Transform);
        radius = 0.4f;
        heightOffset = 0.3f;
    }

    /// <summary>Multiplies <paramref name="cutRadiu"/> by the local x scale of every ancestor of <paramref name="t"/>.</summary>
    public static void GetCutRadiu(ref float cutRadiu, Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent) cutRadiu *= p.LocalScale.X;
    }

    /// <summary>Erases the grass where the ray from the blade meets a grass plane, unless it meets the same point as last time.</summary>
    public void ShootRay()
    {
        var origin = Transform.Position;
        if (!PhysicsQueries.Raycast(origin, hitLineDir, hitLineDistance, hitLineLayer, out hit, includeTriggers: true)) return;
        if (_hasHitPoint && hit.Point == hitPoint) return;
        if (!ReferenceEquals(hit.GameObject, _grassObject))
        {
            _grassObject = hit.GameObject;
            grassController = hit.GameObject.GetComponent<GrassController>();
        }
        hitPoint = hit.Point;
        _hasHitPoint = true;
        grassController?.SetTexture(hit.Point, cutRadiu, origin.Y);
    }

    /// <summary>Bends the grass around the blade.</summary>
    public void PressureGrass()
    {
        if (!GameManager.HasInstance) return;
        GameManager.Instance.GetComponent<GrassMaterialController>()?.ExtrusionGrass(Transform.Position, heightOffset, radius);
    }

    protected override void OnDestroy() => rotTween?.Kill();
}
