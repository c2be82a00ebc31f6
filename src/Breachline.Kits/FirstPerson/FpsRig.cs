/*
 * Build creates the objects and components and wires them together by hand, with one input reader
 * shared by health, movement, look and weapons. Body and view are split: the player object carries
 * the yaw that movement walks by, while the eyes holder beneath it carries the camera and is the
 * look controller's pivot. Health and weapons refer to each other, so that link is closed last,
 * before the parts are returned in one FpsRig. The health bar and number are left unset here.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Kits.FirstPerson;

/// <summary>
/// Builds the first-person player: a "Player" object with the capsule, the input reader, the health component, the
/// movement and the look controller; an "Eyes" holder with the main camera; the weapon set with its view models.
/// </summary>
public sealed class FpsRig
{
    public required SceneObject Player { get; init; }
    public required FpsInput Input { get; init; }
    public required FpsPlayer Health { get; init; }
    public required FpsLook Look { get; init; }
    public required FpsMovement Movement { get; init; }
    public required CharacterMotor Motor { get; init; }
    public required Camera Camera { get; init; }
    public required WeaponSet Weapons { get; init; }
    public required Transform Eyes { get; init; }
    public required Footsteps Footsteps { get; init; }

    /// <summary>
    /// Makes the player at <paramref name="position"/> facing <paramref name="yawDegrees"/>, with the weapon slots
    /// <paramref name="slots"/> (default: the kit's stock guns, see <see cref="WeaponData.Slots"/>).
    /// </summary>
    public static FpsRig Build(GameEngine engine, Vector3 position, float yawDegrees = 0f, IReadOnlyList<WeaponData>? slots = null,
        float maxHitPoints = 100f, Control control = Control.PC)
    {
        var player = engine.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = position;
        player.Transform.Rotation = MathUtil.Euler(0f, yawDegrees, 0f);
        var motor = player.AddComponent<CharacterMotor>();
        var input = player.AddComponent<FpsInput>();
        input.Control = control;

        var eyes = engine.CreateObject("Eyes", player.Transform);
        // Equals the default StandEyeHeight of FpsMovement, which overwrites this local position
        // as it updates, so a different eye height has to be set there too.
        eyes.Transform.LocalPosition = new Vector3(0f, 1.62f, 0f);
        var camObj = engine.CreateObject("Main Camera", eyes.Transform);
        camObj.Tag = Camera.MainCameraTag;
        var camera = camObj.AddComponent<Camera>();
        camera.NearClip = 0.03f;
        camObj.AddComponent<AudioListener>();

        var health = player.AddComponent<FpsPlayer>();
        health.MaxHitPoints = maxHitPoints;
        // Hit points have their own default of 100 and do not follow the maximum: without this a
        // player built with 150 would begin at 100.
        health.HitPoints = maxHitPoints;
        health.Input = input;
        health.Camera = camera;
        health.HoldToZoom = control == Control.PC;

        var movement = player.AddComponent<FpsMovement>();
        movement.Input = input;
        movement.Motor = motor;
        movement.Player = health;
        movement.Eyes = eyes.Transform;
        movement.HoldToCrouch = control == Control.PC;

        var steps = player.AddComponent<Footsteps>();
        steps.Motor = motor;
        steps.Audio = player.AddComponent<AudioSource>();

        var look = player.AddComponent<FpsLook>();
        look.Input = input;
        look.Body = player.Transform;
        look.Pivot = eyes.Transform;

        var setObj = engine.CreateObject("Weapons", player.Transform);
        var set = setObj.AddComponent<WeaponSet>();
        set.Input = input;
        set.Look = look;
        set.Player = health;
        set.Camera = camera;
        // Shots skips colliders at or under this transform, so pellets starting at the camera pass
        // through the player's own capsule.
        set.Owner = player.Transform;
        set.Audio = setObj.AddComponent<AudioSource>();
        set.Build(slots ?? WeaponData.StockSlots, camObj.Transform);
        // Health asks the set whether a gun is held and no switch is under way; while this is
        // null, zoom input has no effect.
        health.Weapons = set;

        return new FpsRig
        {
            Player = player, Input = input, Health = health, Look = look, Movement = movement, Motor = motor,
            Camera = camera, Weapons = set, Eyes = eyes.Transform, Footsteps = steps,
        };
    }
}
