using Fernmill.Engine.Scene;

// A stand-in for the harvest item, which is being written with the carried stack: the vehicle only keeps a stack
// of them. This file goes away when the harvest item lands.

namespace Fernmill.Game.Field
{
    /// <summary>A harvest item on the vehicle's stack.</summary>
    public sealed class SeedController : Component
    {
    }
}
