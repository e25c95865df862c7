using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Vehicle;

/// <summary>Truck 0: a 3 × 5 grid of small items, picked up within <c>peopleZeroArea</c>.</summary>
public class CarZeroController : PlayerController
{
    protected override void GetMessage()
    {
        base.GetMessage();
        recycleDis = Tuning?.peopleZeroArea ?? 0f;
        SetCarData(0.0362f, 0.0191f, -0.0189f, 3, 5, 0.7f, new Vector3(0.052f), true);
    }
}

/// <summary>Truck 1: a 3 × 6 grid, picked up within <c>peopleTwoArea</c>.</summary>
public class CarOneController : PlayerController
{
    protected override void GetMessage()
    {
        base.GetMessage();
        recycleDis = Tuning?.peopleTwoArea ?? 0f;
        SetCarData(0.243f, 0.1338f, -0.126f, 3, 6, 1f, new Vector3(0.359f), true);
    }
}

/// <summary>Truck 2: a 5 × 5 grid, picked up within <c>peopleThreeArea</c>.</summary>
public class CarTwoController : PlayerController
{
    protected override void GetMessage()
    {
        base.GetMessage();
        recycleDis = Tuning?.peopleThreeArea ?? 0f;
        SetCarData(0.07f, 0.1f, -0.07f, 5, 5, 1f, new Vector3(0.3f), true);
    }
}

/// <summary>Truck 3: a 5 × 6 grid, picked up within <c>peopleFourArea</c>.</summary>
public class CarThreeController : PlayerController
{
    protected override void GetMessage()
    {
        base.GetMessage();
        recycleDis = Tuning?.peopleFourArea ?? 0f;
        SetCarData(0.08f, 0.1f, -0.08f, 5, 6, 1f, new Vector3(0.33f), true);
    }
}

/// <summary>Truck 4: a 6 × 10 grid, picked up within <c>peopleFiveArea</c>.</summary>
public class CarFourController : PlayerController
{
    protected override void GetMessage()
    {
        base.GetMessage();
        recycleDis = Tuning?.peopleFiveArea ?? 0f;
        SetCarData(0.07f, 0.1f, -0.07f, 6, 10, 1f, new Vector3(0.3f), true);
    }
}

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
