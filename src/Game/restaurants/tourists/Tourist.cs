using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// One passer-by: walks to its place in front of the restaurant, asks for food with a bubble, eats, and turns
/// into a coin; or, when the money is ready, walks back off the street.
/// </summary>
public partial class Tourist
{
    public const string MovingAnimation = "chodzenie";
    public const string ShowingIcon = "ikona";
    public const string EatingAnimation = "jedzenie";
    /// <summary>Declared beside the others; the coin transformation plays <see cref="EatingAnimation"/>, so skeletons need not carry it.</summary>
    public const string TransformToCoinAnimation = "zadowolenie";

    public const float ArriveDistance = 0.15f;
    public const float WaitingForFoodSeconds = 10f;
    public const float TransformSeconds = 1.5f;
    public const float LeaveSeconds = 4f;
    public const float LeaveX = 50f;
    /// <summary>About how far the figure reaches either side of its feet, and how tall it stands (world units).</summary>
    public const float HalfWidth = 1f;
    public const float Height = 2f;

    public enum State { Idle = 0, Moving = 1 }
    public enum IdleBehaviourType { WaitingForFood = 0, Eating = 1 }
    public enum AnimationState { Moving = 0, AskingForFood = 1, Angry = 2, Eating = 3, TransformToCoin = 4 }

    /// <summary>The food pictures of one kind of restaurant.</summary>
    public sealed class RestaurantFoodIcons
    {
        public RestaurantFoodType RestaurantType;
        public Sprite?[] Icons = [];
    }

    public SkeletonAnimation? SkeletonAnimation;
    public SortingGroup? SortingGroup;
    public string IconSlot = "";
    public List<RestaurantFoodIcons> IconsRestaurantsFood = new();
    public RestaurantFoodType FoodType;
    public IdleBehaviourType IdleBehaviour = IdleBehaviourType.WaitingForFood;

    private State _state = State.Idle;
    private Vector3 _targetPosition;
    private float _movementSpeed = 1.35f;
    private AnimationState _animationState = AnimationState.Moving;
    private double _nextIdleEventTime;
    private TouristsController? _touristsController;
    // Once walking off it goes on walking off: a second order to leave must not turn it round again.
    private bool _leaving;
    private double _destroyAt = double.PositiveInfinity;

    public State CurrentState => _state;
    public AnimationState CurrentAnimationState => _animationState;
    public Vector3 TargetPosition => _targetPosition;
    public float MovementSpeed => _movementSpeed;
    public bool Leaving => _leaving;

    /// <summary>The skeleton unflipped faces right.</summary>
    public bool FacingRight
    {
        get => SkeletonAnimation?.Skeleton is not { FlipX: true };
        set
        {
            if (SkeletonAnimation?.Skeleton is { } s) s.FlipX = !value;
        }
    }

    private double Now => Runtime.Time.Time;

    protected override void Update()
    {
        if (_state == State.Moving)
        {
            var position = Transform.LocalPosition;
            var to = _targetPosition - position;
            float distance = to.Length();
            float step = Runtime.Time.DeltaTime * _movementSpeed;
            // A long frame must not carry it past its place and back for ever.
            if (distance > 0f) Transform.LocalPosition = position + to / distance * MathF.Min(step, distance);
            if ((_targetPosition - Transform.LocalPosition).Length() <= ArriveDistance && !_leaving) SetIdleStateAndAnimation();
        }
        else if (IdleBehaviour == IdleBehaviourType.Eating && Now >= _nextIdleEventTime)
        {
            switch (_animationState)
            {
                case AnimationState.AskingForFood:
                    SetAnimationState(AnimationState.Eating);
                    _nextIdleEventTime = Now + StreetRandom.Range(2.5f, 3.5f);
                    break;
                case AnimationState.Eating:
                    SetAnimationState(AnimationState.TransformToCoin);
                    _nextIdleEventTime = Now + TransformSeconds;
                    Transform.TweenPositionY(Transform.Position.Y + 1f, 0.25f).SetEase(Ease.InOutQuad);
                    Transform.TweenScale(Vector3.Zero, 0.25f).SetEase(Ease.InOutQuad);
                    var controller = _touristsController;
                    if (controller != null && !controller.IsDestroyed)
                        controller.SpawnCoin(controller.GetStateByFoodType(FoodType), Transform.Position);
                    break;
                case AnimationState.TransformToCoin:
                    GameObject.Destroy(GameObject);
                    return;
            }
        }
        if (Now >= _destroyAt)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (SortingGroup != null) SortingGroup.OrderInLayer = -(int)(Transform.Position.Y * 10f);
    }

    public void SetIdleStateAndAnimation()
    {
        SetFoodIcon();
        if (IdleBehaviour == IdleBehaviourType.Eating)
        {
            SetAnimationState(AnimationState.AskingForFood);
            _nextIdleEventTime = Now + StreetRandom.Range(3.5f, 5f);
        }
        else
        {
            SetAnimationState(AnimationState.AskingForFood);
            _nextIdleEventTime = Now + WaitingForFoodSeconds;
        }
        _state = State.Idle;
    }

    public void SetTargetPosition(Vector3 target)
    {
        _state = State.Moving;
        _targetPosition = target;
        SetAnimationState(AnimationState.Moving);
        _movementSpeed = StreetRandom.Range(5f, 6f);
    }

    public void SetAnimationState(AnimationState state)
    {
        string name = state switch
        {
            AnimationState.Moving => MovingAnimation,
            AnimationState.AskingForFood or AnimationState.Angry => ShowingIcon,
            _ => EatingAnimation,
        };
        SkeletonAnimation?.AnimationState?.SetAnimation(0, name, true);
        _animationState = state;
    }

    public void SetFoodIcon()
    {
        foreach (var entry in IconsRestaurantsFood)
        {
            if (entry.RestaurantType != FoodType) continue;
            if (entry.Icons.Length > 0) SetIcon(entry.Icons[Runtime.Random.Next(entry.Icons.Length)]);
            return;
        }
    }

    /// <summary>Puts the picture into the bubble's slot, upright and the right way round for the facing.</summary>
    public void SetIcon(Sprite? picture) => PutIcon(SkeletonAnimation?.Skeleton, IconSlot, picture);

    /// <summary>The food picture into a tourist skeleton's hand slot, upright for the way the skeleton faces.</summary>
    public static void PutIcon(Skeleton? skeleton, string slotName, Sprite? picture)
    {
        var slot = skeleton?.FindSlot(slotName);
        if (slot == null || picture == null) return;
        slot.Attachment = new RegionAttachment("food icon", picture.Texture, x: 20f, y: -5f, rotation: 180f,
            scaleX: skeleton!.FlipX ? -0.8f : 0.8f, scaleY: 0.8f, width: picture.Region.Width, height: picture.Region.Height);
    }

    public void SetRandomSkin()
    {
        var skeleton = SkeletonAnimation?.Skeleton;
        var skins = skeleton?.Data.Skins;
        if (skeleton == null || skins == null || skins.Count == 0) return;
        skeleton.SetSkin(skins[Runtime.Random.Next(skins.Count)]);
        skeleton.SetSlotsToSetupPose();
    }

    /// <summary>Walks back off the street the way it came, and is gone a few seconds later.</summary>
    public void ForceTransformToCoin()
    {
        if (_leaving) return;
        _leaving = true;
        var at = Transform.LocalPosition;
        SetTargetPosition(new Vector3(FacingRight ? -LeaveX : LeaveX, at.Y, 0));
        FacingRight = !FacingRight;
        _destroyAt = Now + LeaveSeconds;
    }

    public void SetParentController(TouristsController controller) => _touristsController = controller;
}
