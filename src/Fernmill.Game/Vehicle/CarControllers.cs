using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Vehicle;

/// <summary>
/// A truck: picks up within its tuning radius and stacks its load on "che/Seeds/Pos" as its row of
/// <see cref="TruckTable"/> says (the row of the vehicle's name).
/// </summary>
public class TruckController : PlayerController
{
    protected override void GetMessage()
    {
        base.GetMessage();
        var row = TruckTable.Find(Name) ?? throw new InvalidOperationException($"vehicle \"{Name}\" has no row in the truck table (trucks are named 0..{TruckTable.Rows.Count - 2})");
        ApplyTruckRow(row, isCar: true);
    }
}

/// <summary>Truck 0.</summary>
public sealed class CarZeroController : TruckController;

/// <summary>Truck 1.</summary>
public sealed class CarOneController : TruckController;

/// <summary>Truck 2.</summary>
public sealed class CarTwoController : TruckController;

/// <summary>Truck 3.</summary>
public sealed class CarThreeController : TruckController;

/// <summary>Truck 4.</summary>
public sealed class CarFourController : TruckController;

/// <summary>A vehicle with the base behaviour only.</summary>
public class HumanCarController : PlayerController
{
}

/// <summary>Which controller each vehicle under "Home" carries, by its name (the truck index in decimal).</summary>
public static class VehicleVariants
{
    /// <summary>The controller type of the vehicle named <paramref name="name"/>: "0".."4" the trucks, anything else the base behaviour.</summary>
    public static Type For(string name) => name switch
    {
        "0" => typeof(CarZeroController),
        "1" => typeof(CarOneController),
        "2" => typeof(CarTwoController),
        "3" => typeof(CarThreeController),
        "4" => typeof(CarFourController),
        "-1" => typeof(HumanController),
        _ => typeof(HumanCarController),
    };

    /// <summary>The vehicle's controller, attaching the one its name calls for when it has none.</summary>
    public static PlayerController Ensure(GameObject vehicle)
    {
        var existing = vehicle.GetComponent<PlayerController>();
        if (existing != null) return existing;
        var controller = (PlayerController)Activator.CreateInstance(For(vehicle.Name))!;
        vehicle.AddComponent(controller);
        return controller;
    }
}
