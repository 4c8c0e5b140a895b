/*
 * Shows the visible restaurant's day or night scene. Events subscribed in InitOnLoad, and
 * OnEnable, lead to UpdateEnvironment, which places both backdrops, then calls SetBackgroundColor
 * and either SetDay or SetNight. The backdrops, the sun and the moon are swapped by fading their
 * alpha, so SetDay and SetNight must each give a target for all four. Tweens are killed per target
 * before a new value is set, so a quick change of restaurant does not leave two fades pulling at
 * one renderer.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Day or night on the street by the visible restaurant: its backdrops, the sun or the moon, clouds by day and
/// stars by night, and the sky (the camera's background colour). A locked restaurant is always shown at night.
/// </summary>
public sealed class RestaurantEnvironment : Component, IInitOnLoad
{
    public const float FadeDuration = 0.3f;
    public const Ease FadeEasing = Ease.InOutQuad;

    private static readonly Color Opaque = Color.White;
    private static readonly Color Transparent = new(1f, 1f, 1f, 0f);

    private SpriteRenderer? _backgroundDay;
    private SpriteRenderer? _backgroundNight;
    private SpriteRenderer? _sun;
    private SpriteRenderer? _moon;
    private ParticleEmitter? _dayClouds;
    private ParticleEmitter? _stars;
    private Camera? _camera;

    public SpriteRenderer? BackgroundDay { get => _backgroundDay; set => _backgroundDay = value; }
    public SpriteRenderer? BackgroundNight { get => _backgroundNight; set => _backgroundNight = value; }
    public SpriteRenderer? Sun { get => _sun; set => _sun = value; }
    public SpriteRenderer? Moon { get => _moon; set => _moon = value; }
    public ParticleEmitter? DayClouds { get => _dayClouds; set => _dayClouds = value; }
    public ParticleEmitter? Stars { get => _stars; set => _stars = value; }
    public Camera? Camera { get => _camera; set => _camera = value; }

    /// <summary>The backdrops' world size: the 1080 x 1920 design screen.</summary>
    public Vector2 BackdropSize { get; set; } = new(9f, 16f);

    public void InitOnLoad()
    {
        // Events are ignored while inactive; OnEnable catches up by setting the current
        // restaurant's scene without a fade.
        PubSub.Subscribe<UpdateVisibleRestaurantEvent>(_ => { if (!IsDestroyed && IsActiveAndEnabled) UpdateEnvironment(true); });
        PubSub.Subscribe<RestaurantChangeStateEvent>(_ => { if (!IsDestroyed && IsActiveAndEnabled) UpdateEnvironment(true); });
    }

    protected override void OnEnable() => UpdateEnvironment(false);

    public void UpdateEnvironment(bool animate)
    {
        var r = RestaurantViewController.VisibleRestaurant;
        if (r == null) return;
        Place(_backgroundDay, r.BackgroundDay);
        Place(_backgroundNight, r.BackgroundNight);
        // Cooldown counts as night too, even for an owned restaurant.
        if (r.Unlocked && r.State != RestaurantState.Cooldown)
        {
            SetBackgroundColor(r.BackgroundDay?.SkyColor ?? Color.White, animate);
            SetDay(animate);
        }
        else
        {
            SetBackgroundColor(r.BackgroundNight?.SkyColor ?? Color.White, animate);
            SetNight(animate);
        }
    }

    private void Place(SpriteRenderer? renderer, Restaurant.BackgroundInfo? info)
    {
        if (renderer == null || info == null) return;
        // Picture and size are written only when the picture changes; the offset is applied each
        // time, as two restaurants may share a picture but not a position.
        if (!ReferenceEquals(renderer.Sprite, info.BackgroundSprite))
        {
            renderer.Sprite = info.BackgroundSprite;
            renderer.Size = BackdropSize;
        }
        renderer.Transform.LocalPosition = new Vector3(info.Offset.X, info.Offset.Y, 0);
    }

    public void SetBackgroundColor(Color colour, bool animate)
    {
        // The assigned camera wins, then the game's main one, then one the runtime finds; the
        // result is kept for later calls.
        _camera ??= Game.MainCamera ?? Runtime.Current.FindObjectOfType<Camera>();
        if (_camera == null) return;
        Tweens.Kill(_camera);
        if (animate) _camera.TweenBackgroundColor(colour, FadeDuration).SetEase(FadeEasing);
        else _camera.BackgroundColor = colour;
    }

    public void SetDay(bool animate)
    {
        Fade(animate, day: 1f, night: 0f, sun: 1f, moon: 0f);
        _sun?.GameObject.SetActive(true);
        if (_stars != null) { _stars.Stop(clear: false); }
        // Started only when not already playing, since this runs again on each state change that
        // keeps it day.
        if (_dayClouds != null && !_dayClouds.IsPlaying) _dayClouds.Play();
    }

    public void SetNight(bool animate)
    {
        Fade(animate, day: 0f, night: 1f, sun: 0f, moon: 1f);
        if (_dayClouds != null) _dayClouds.Stop(clear: false);
        // The moon is switched on when needed and not off again; SetDay hides it by alpha alone.
        if (_moon != null && !_moon.GameObject.ActiveSelf) _moon.GameObject.SetActive(true);
        if (_stars != null && !_stars.IsPlaying) _stars.Play();
    }

    private void Fade(bool animate, float day, float night, float sun, float moon)
    {
        Fade(_backgroundDay, day, animate);
        Fade(_backgroundNight, night, animate);
        Fade(_sun, sun, animate);
        Fade(_moon, moon, animate);
    }

    private static void Fade(SpriteRenderer? renderer, float alpha, bool animate)
    {
        if (renderer == null) return;
        Tweens.Kill(renderer);
        // Without animation the colour is set outright: any alpha above 0 becomes full white, and
        // 0 becomes transparent white.
        if (animate) renderer.TweenAlpha(alpha, FadeDuration).SetEase(FadeEasing);
        else renderer.Color = alpha > 0f ? Opaque : Transparent;
    }
}
