namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

/// <summary>
/// The player controller: turns the joysticks, the touch buttons and the keyboard and mouse into
/// movement of the player's body and into the view of the main camera. Walking (with gravity),
/// flying and a spectator mode without collisions; the camera follows the body with smoothing,
/// bobs while walking and widens its view while running. One per scene.
/// </summary>
public sealed partial class Player : Component
{
    /// <summary>Scene layer of the player's own colliders; the aiming ray leaves it out.</summary>
#pragma warning disable IDE1006 // The design's name for it.
    public const int playerLayer = 8;
#pragma warning restore IDE1006

    public const string WALKING_SPEED_KEY = "WalkingSpeed";
    public const string RUNNING_SPEED_KEY = "RunningSpeed";
    public const string CAMERA_SPEED_KEY = "CameraSpeed";

    public const float DEFAULT_WALKING_SPEED = 3000f;
    public const float DEFAULT_RUNNING_SPEED = 7000f;
    public const float DEFAULT_CAMERA_SPEED = 5f;

    /// <summary>The stored speeds with their defaults and the ranges of the pause menu's sliders.</summary>
    public static readonly StoredSetting<float> WalkingSpeedSetting = new(WALKING_SPEED_KEY, DEFAULT_WALKING_SPEED, 500f, 10000f);

    public static readonly StoredSetting<float> RunningSpeedSetting = new(RUNNING_SPEED_KEY, DEFAULT_RUNNING_SPEED, 1000f, 20000f);

    public static readonly StoredSetting<float> CameraSpeedSetting = new(CAMERA_SPEED_KEY, DEFAULT_CAMERA_SPEED, 0.5f, 20f);

    /// <summary>The camera's vertical field of view in degrees, from the settings screen.</summary>
    public static readonly StoredSetting<float> FieldOfViewSetting = new("FieldOfView", 60f, 50f, 110f);

    /// <summary>1 when looking up and down is turned round, from the settings screen.</summary>
    public static readonly StoredSetting<int> InvertLookSetting = new("InvertLook", 0, 0, 1);

    /// <summary>Two jump presses closer than this start or stop flying.</summary>
    public const long DOUBLE_TAP_MILLISECONDS = 500;

    /// <summary>Pitch stops just short of straight up or down, where the flattened forward would vanish.</summary>
    public const float PITCH_LIMIT = 89.99f;

    public const float ZOOM_FIELD_OF_VIEW = 20f;

    /// <summary>The camera sits this far above the body's position.</summary>
    public static readonly Vector3 EYE_OFFSET = new(0f, 0.5f, 0f);

    /// <summary>The live player; set when the component is created.</summary>
    public static Player init
    {
        get => initSlot.Value!;
        internal set => initSlot.Set(value);
    }

    internal static readonly GameContext.Slot<Player> initSlot = new();

    /// <summary>Look angles in degrees: x pitch (positive looks down), y yaw, z roll.</summary>
    public Vector3 euler
    {
        get => Rig.euler;
        set => Rig.euler = value;
    }

    /// <summary>The rotation built from <see cref="euler"/>.</summary>
    public Quaternion cameraRotation
    {
        get => Rig.rotation;
        set => Rig.rotation = value;
    }

    /// <summary>Smoothed world position of the camera.</summary>
    public Vector3 cameraPosition
    {
        get => Rig.position;
        set => Rig.position = value;
    }

    /// <summary>Unix milliseconds of the last jump press that made a jump; 0 after a double tap.</summary>
    public long lastPressedSpace
    {
        get => Motor.lastPressedSpace;
        set => Motor.lastPressedSpace = value;
    }

    public State state
    {
        get => Motor.state;
        set => Motor.state = value;
    }

    public bool running;

    /// <summary>Phase of the head bob.</summary>
    public float wobble
    {
        get => Rig.wobble;
        set => Rig.wobble = value;
    }

    /// <summary>Strength of the head bob, smoothed towards 0 (still), 1 (walking) or 2 (running).</summary>
    public float wobbleIntensity
    {
        get => Rig.wobbleIntensity;
        set => Rig.wobbleIntensity = value;
    }

    public Setup setup = new();

    /// <summary>Movement input; W, A, S and D stand in for it on the desktop.</summary>
    public IJoystick? Movmentsjoystick;

    /// <summary>Look input; the mouse adds to it while the cursor is locked.</summary>
    public IJoystick? CameraJoystick;

    /// <summary>True while the hold button (or Space) is held: flying upwards.</summary>
    public bool JumpButtonIsStillPressed;

    public ISlider? WalkSpeedSlider;

    public ISlider? RunSpeedSpeedSlider;

    public ISlider? LookSpeedSlider;

    /// <summary>Look speed: degrees per frame at full deflection of the look stick.</summary>
    public float CameraRotationSpeed = 2f;

    /// <summary>One-frame command: remove the aimed block.</summary>
    public bool remove;

    /// <summary>One-frame command: place a block against the aimed one.</summary>
    public bool place;

    /// <summary>One-frame command: jump (or, pressed twice quickly, start or stop flying).</summary>
    public bool JumpNow
    {
        get => Motor.JumpNow;
        set => Motor.JumpNow = value;
    }

    /// <summary>Movement modes.</summary>
    public enum State
    {
        /// <summary>Walking with gravity; a double tap does not start flying.</summary>
        Survival = 0,

        /// <summary>Walking with gravity; a double tap starts flying.</summary>
        Creative_Walking = 1,

        /// <summary>No falling; up with the hold button, down with Left Shift; a double tap lands.</summary>
        Creative_Flying = 2,

        /// <summary>The body is frozen and the player moves straight through terrain.</summary>
        Spectator = 3,
    }

    /// <summary>Tunables and scene references.</summary>
    [Serializable]
    public sealed class Setup
    {
        /// <summary>The world facade used to change blocks.</summary>
        public IWorldBlocks? world;

        /// <summary>The view camera; the player turns and moves it.</summary>
        public Camera mainCamera = null!;

        /// <summary>Limit of the horizontal speed when walking, units per second.</summary>
        public float walkSpeed;

        /// <summary>Push force when walking; replaced at start by the stored "WalkingSpeed".</summary>
        public float walkForce;

        /// <summary>Limit of the vertical speed, up and down.</summary>
        public float fallSpeed;

        /// <summary>Downward force in the walking modes.</summary>
        public float fallForce;

        /// <summary>Vertical speed set by a jump.</summary>
        public float jumpVelocity;

        /// <summary>Limit of the horizontal speed when running, units per second.</summary>
        public float runSpeed;

        /// <summary>Push force when running; replaced at start by the stored "RunningSpeed".</summary>
        public float runForce;

        /// <summary>Base vertical field of view in degrees.</summary>
        public float fieldOfView = 60f;

        public PhysicsBody myRigidbody = null!;

        /// <summary>Marks the aimed block.</summary>
        public SceneObject? highlightObject;
    }

    /// <summary>The body's position; the camera follows it.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>Called when the component is created: it becomes the live player.</summary>
    protected override void OnCreated()
    {
        initSlot.Set(this);
    }

    /// <summary>Called once when the scene starts: reads the stored speeds and puts the camera at the body.</summary>
    protected override void OnBegin()
    {
        StoredSettings settings = Settings;
        if (!settings.HasKey(WALKING_SPEED_KEY))
        {
            settings.SetFloat(WALKING_SPEED_KEY, DEFAULT_WALKING_SPEED);
            settings.SetFloat(RUNNING_SPEED_KEY, DEFAULT_RUNNING_SPEED);
            settings.SetFloat(CAMERA_SPEED_KEY, DEFAULT_CAMERA_SPEED);
        }

        ApplyOptions();
        setup.mainCamera.FieldOfView = setup.fieldOfView;

        cameraRotation = Angles.FromEuler(euler);
        cameraPosition = Position + EYE_OFFSET;
        Spawn.BeginSpawn();
        border.Start(Position);
    }

    /// <summary>Called once per frame: input, the spectator's movement and the jump press, camera, then block interaction.</summary>
    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        bool startup = IsInStartup();
        Spawn.UpdateSpawn(startup);
        Spawn.ComeBackFromBelow();

        // In a streamed world the chunk below may not be built yet: then there is nothing to stand on.
        bool unbuiltBelow = !startup && !Spawn.ChunkBuiltBelow();
        setup.myRigidbody.IsKinematic = startup || state == State.Spectator || Spawn.AwaitingGround || unbuiltBelow;

        if (Keys.WasPressed(Input, GameAction.Pause))
        {
            Input.CursorLocked = !Input.CursorLocked;
        }

        InputPart.ReadJumpKey();
        Vector2 movement = InputPart.ReadMovement();
        bool still = IsZero(movement);
        if (Keys.WasPressed(Input, GameAction.Sprint) && !still)
        {
            running = true;
        }

        if (still)
        {
            running = false;
        }

        float bob = still || state == State.Creative_Flying || state == State.Spectator ? 0f : running ? 2f : 1f;
        wobbleIntensity += (bob - wobbleIntensity) * Math.Clamp(16f * dt, 0f, 1f);

        // Walking and flying move at the fixed steps (OnFixedStep); the jump press and the flying
        // height commands take effect at once, as they only set the vertical speed.
        if (state == State.Spectator)
        {
            Motor.SpectatorMove(movement, running);
        }
        else
        {
            Motor.JumpPress();
            Motor.FlyingHeight();
        }

        border.Keep(Transform, setup.myRigidbody);
        CameraUpdate();
        BlockPlacement();
        StayOutOfBlocks();
    }

    /// <summary>
    /// Called at every fixed step, before the physics: the walking and flying modes push and limit the
    /// body here, with the step's length, so a second of held keys moves it as far at any frame rate.
    /// The keys and sticks are read as they are now; presses were taken in the frame.
    /// </summary>
    protected override void OnFixedStep()
    {
        // Frozen (start-up, no ground built yet) the body takes no push; the frame sets the freeze.
        if (state == State.Spectator || !HasSpawned || setup.myRigidbody.IsKinematic)
        {
            return;
        }

        InputPart.ReadFlyUpKey();
        Motor.Move(InputPart.ReadMovement(), running);
    }

    /// <summary>Called when the application quits: keeps the speeds in force for the next run.</summary>
    protected override void OnQuit()
    {
        Settings.Set(WalkingSpeedSetting, setup.walkForce);
        Settings.Set(RunningSpeedSetting, setup.runForce);
        Settings.Set(CameraSpeedSetting, CameraRotationSpeed);
    }

    /// <summary>For the jump button.</summary>
    public void Jump() => JumpNow = true;

    /// <summary>For the hold button, every frame while it is held; the button clears the flag on release.</summary>
    public void JumpbtnStillPressed() => JumpButtonIsStillPressed = true;

    public void PlaceCubes() => place = true;

    public void RemoveCubes() => remove = true;

    /// <summary>For the walking slider: stores its value, then applies the stored value. Running is raised to walking if it was slower.</summary>
    public void ChangeWalkSpeed()
    {
        if (WalkSpeedSlider != null)
        {
            Settings.Set(WalkingSpeedSetting, WalkSpeedSlider.Value);
        }

        setup.walkForce = Settings.Get(WalkingSpeedSetting);
        if (setup.runForce < setup.walkForce)
        {
            setup.runForce = setup.walkForce;
            Settings.Set(RunningSpeedSetting, setup.runForce);
            if (RunSpeedSpeedSlider is Slider run && run.Value < setup.walkForce)
            {
                run.Value = setup.walkForce;
            }
        }
    }

    /// <summary>For the running slider: stores its value, then applies the stored value. Walking is lowered to running if it was faster.</summary>
    public void ChangeRunSpeed()
    {
        if (RunSpeedSpeedSlider != null)
        {
            Settings.Set(RunningSpeedSetting, RunSpeedSpeedSlider.Value);
        }

        setup.runForce = Settings.Get(RunningSpeedSetting);
        if (setup.walkForce > setup.runForce)
        {
            setup.walkForce = setup.runForce;
            Settings.Set(WalkingSpeedSetting, setup.walkForce);
            if (WalkSpeedSlider is Slider walk && walk.Value > setup.runForce)
            {
                walk.Value = setup.runForce;
            }
        }
    }

    /// <summary>
    /// Takes the settings screen's values: speeds (running never below walking), look speed, invert
    /// look and field of view. Called at start and whenever the settings change.
    /// </summary>
    public void ApplyOptions()
    {
        StoredSettings settings = Settings;
        setup.walkForce = settings.Get(WalkingSpeedSetting);
        setup.runForce = MathF.Max(settings.Get(RunningSpeedSetting), setup.walkForce);
        CameraRotationSpeed = settings.Get(CameraSpeedSetting);
        invertLook = settings.Get(InvertLookSetting) == 1;
        setup.fieldOfView = settings.Get(FieldOfViewSetting);
    }

    /// <summary>
    /// Stick deflection per unit of the "Mouse X"/"Mouse Y" axes. The mouse adds to
    /// the look stick without the stick's limit of 1, so a fast flick turns as far as the hand went:
    /// at the default look speed of 5 one pixel turns 0.15 degrees.
    /// </summary>
    public const float MOUSE_LOOK_PER_AXIS_UNIT = 0.3f;

    /// <summary>Vertical speed while flying with the hold button held.</summary>
    public const float FLY_UP_SPEED = 8f;

    /// <summary>Taken from the vertical speed while flying with Left Shift held.</summary>
    public const float FLY_DOWN_SPEED = 30f;

    public const float SPECTATOR_SPEED = 8f;
    public const float SPECTATOR_RUN_SPEED = 16f;
    public const float SPECTATOR_VERTICAL_SPEED = 8f;

    /// <summary>True when looking up and down is turned round.</summary>
    public bool invertLook;

    /// <summary>The part that keeps the player inside the world's border.</summary>
    private readonly PlayerBorder border = new();

    private PlayerInput? inputPart;

    private PlayerCameraRig? rigPart;

    private PlayerSpawn? spawnPart;

    private PlayerMotor? motorPart;

    /// <summary>The motor part: the movement mode, walking and flying at the fixed steps, the jump press, the spectator's flight.</summary>
    private PlayerMotor Motor => motorPart ??= new PlayerMotor(this, () => Keys);

    /// <summary>The spawn part: where the player is put at the start and after a fall below the world.</summary>
    private PlayerSpawn Spawn => spawnPart ??= new PlayerSpawn(this);

    /// <summary>True once the player has been put on built ground (or the scene has no game to wait for).</summary>
    public bool HasSpawned => Spawn.HasSpawned;

    /// <summary>
    /// Puts the player back where a saved game left them: position, look and movement mode (see
    /// <see cref="PlayerSpawn.ReturnTo"/>). Called before the scene's first frame.
    /// </summary>
    public void ReturnTo(Vector3 position, float pitch, float yaw, State mode) => Spawn.ReturnTo(position, pitch, yaw, mode);

    /// <summary>The camera rig part: look angles, camera position, head bob, field of view.</summary>
    private PlayerCameraRig Rig => rigPart ??= new PlayerCameraRig(this);

    /// <summary>Look, follow, bob and field of view, from this frame's look input and zoom key.</summary>
    private void CameraUpdate() => Rig.Update(InputPart.ReadLook(), Keys.IsHeld(Input, GameAction.Zoom), Keys.WasReleased(Input, GameAction.Zoom));

    /// <summary>The frame's last word before drawing: the body and the camera out of any block (<see cref="PlayerCameraRig.StayOutOfBlocks"/>).</summary>
    private void StayOutOfBlocks() => Rig.StayOutOfBlocks();

    /// <summary>The input part: key bindings, movement and look, the jump and fly-up keys.</summary>
    private PlayerInput InputPart => inputPart ??= new PlayerInput(this);

    /// <summary>The host's key bindings.</summary>
    private Controls Keys => InputPart.Keys;

    /// <summary>For the look-speed slider: stores its value, then applies the stored value.</summary>
    public void ChangeCameraSpeed()
    {
        if (LookSpeedSlider != null)
        {
            Settings.Set(CameraSpeedSetting, LookSpeedSlider.Value);
        }

        CameraRotationSpeed = Settings.Get(CameraSpeedSetting);
    }


    /// <summary>Whether the game of this host is still starting up; a scene without a game driver never is.</summary>
    private bool IsInStartup() => Driver() is { isInStartup: true };

    internal IPlayerGame? Driver() =>
        PlayerGame.current is { IsDestroyed: false } driver && driver.RunsOn(Host) ? driver : null;

    private static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;

    /// <summary>Block interaction runs here, after the camera has moved; the block interaction file supplies it.</summary>
    partial void BlockPlacement();
}
