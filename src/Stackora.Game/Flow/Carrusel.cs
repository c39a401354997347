using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;

namespace Stackora.Game.Flow;

/// <summary>
/// The floor carousel of the main menu: a strip of pictures, one per floor, that follows a horizontal drag,
/// moves one picture per swipe past <see cref="swipeThrustHold"/> pixels, eases the chosen picture to
/// anchored x = 0 and shows it larger and opaque. <see cref="pageActivo"/> is the chosen picture; the next
/// round's floor type is <c>pageActivo + 1</c>.
/// </summary>
public sealed class Carrusel : Behaviour
{
    public const string Right = "right";
    public const string Left = "left";

    // How long the strip eases towards the current picture, and how fast pictures grow or shrink.
    private const float EaseSeconds = 0.333f;
    private const float ScaleRate = 5f;
    private const float CurrentScale = 1.2f;
    private const float OtherScale = 0.7f;
    private const float OtherAlpha = 0.5f;

    /// <summary>Not used by the strip itself.</summary>
    public RectTransform? window;

    /// <summary>Set before the first frame; the strip only runs while it is true.</summary>
    public bool startWelcomeScreen;

    /// <summary>The floor pictures, in floor order; each carries a graphic whose alpha marks the current one.</summary>
    public RectTransform[] introImages = [];

    /// <summary>Width of <see cref="cartoonWindow"/>'s rectangle (UI units), read before the first frame.</summary>
    public float wide;

    public float mousePositionStartX;
    public float mousePositionEndX;

    /// <summary>Pointer x minus <see cref="mousePositionStartX"/> (pixels); kept after the release until the next press.</summary>
    public float dragAmount;

    public float screenPosition;
    public float lastScreenPosition;
    public float lerpTimer;
    public float lerpPage;
    public int pageCount = 1;

    /// <summary>Index of the current picture (0 = first).</summary>
    public int pageActivo;

    /// <summary><see cref="Right"/> after moving to a next picture, <see cref="Left"/> after moving back.</summary>
    public string side = "";

    /// <summary>Horizontal drag, in pixels, past which a press changes the picture.</summary>
    public int swipeThrustHold = 30;

    /// <summary>Gap between pictures (UI units).</summary>
    public int spaceBetweenProfileImages = 30;

    public bool canSwipe;

    /// <summary>The frame whose rectangle width is one picture's step.</summary>
    public SceneObject? cartoonWindow;

    /// <summary>
    /// False (the default): a pixel of drag moves the strip one UI unit. True: the drag is divided by the
    /// pictures' canvas scale factor, so the picture stays under the pointer at any window size. The
    /// threshold stays in pixels either way.
    /// </summary>
    public bool dragInCanvasUnits;

    private float Step => wide + spaceBetweenProfileImages;

    /// <summary>Index of the picture shown as current, as the page counter and side give it.</summary>
    public int CurrentPicture => side == Right ? pageCount - 1 : pageCount;

    protected override void Start()
    {
        RectTransform? frame = cartoonWindow?.GetComponent<RectTransform>();
        wide = frame?.Rect.Width ?? 0f;
        for (int i = 1; i < introImages.Length; i++)
            if (introImages[i] is { } img) img.AnchoredPosition = new Vector2(Step * i, 0f);
        startWelcomeScreen = true;
        side = Right;
    }

    protected override void Tick()
    {
        if (!startWelcomeScreen) return;
        float dt = Time.DeltaTime;
        Input input = Input;
        float x = input.MousePosition.X;

        // Ease, on game time: the strip stands still while the game is paused.
        lerpTimer += dt;
        if (lerpTimer < EaseSeconds)
        {
            float k = Math.Clamp(lerpTimer * 3f, 0f, 1f);
            screenPosition = lastScreenPosition = float.Lerp(lastScreenPosition, -lerpPage, k);
        }

        if (input.GetMouseButtonDown(0))
        {
            canSwipe = true;
            mousePositionStartX = x;
        }

        if (input.GetMouseButton(0) && canSwipe)
        {
            mousePositionEndX = x;
            dragAmount = x - mousePositionStartX;
            screenPosition = lastScreenPosition + dragAmount * UnitsPerPixel();
        }

        if (MathF.Abs(dragAmount) > swipeThrustHold && canSwipe)
        {
            // One picture per press: the strip stops following the pointer until the next press.
            canSwipe = false;
            lastScreenPosition = screenPosition;
            int n = introImages.Length;
            if (pageCount < n) OnSwipeComplete();
            else if (pageCount == n)
            {
                // Past the last picture there is nothing to move to: ease back, silently.
                if (dragAmount < 0f) lerpTimer = 0f;
                else if (dragAmount > 0f) OnSwipeComplete();
            }
        }

        if (input.GetMouseButtonUp(0) && MathF.Abs(dragAmount) < swipeThrustHold) lerpTimer = 0f;

        Layout(dt);
    }

    /// <summary>
    /// Makes picture <paramref name="index"/> the current one at once, as if the strip had been swiped there and had
    /// come to rest (for a choice made elsewhere, the settings page, while the menu is not on the screen). Clamped to
    /// the pictures there are; the page counter, side and offsets keep the strip's own rules.
    /// </summary>
    public void Elegir(int index)
    {
        int last = Math.Max(0, introImages.Length - 1);
        index = Math.Clamp(index, 0, last);
        if (wide <= 0f) wide = cartoonWindow?.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
        pageActivo = index;
        side = Right;
        pageCount = index + 1;
        lerpPage = Step * index;
        screenPosition = lastScreenPosition = -lerpPage;
        lerpTimer = EaseSeconds;
        dragAmount = 0f;
        canSwipe = false;
    }

    /// <summary>
    /// A swipe made without the pointer (the keys or a pad): one picture on (<paramref name="step"/> &gt; 0) or back,
    /// taken as a swipe past the threshold is, with its click, its easing and its stop at either end.
    /// </summary>
    public void Swipe(int step)
    {
        if (!startWelcomeScreen || step == 0) return;
        // The pointer moving left brings the next picture.
        dragAmount = step > 0 ? -(swipeThrustHold + 1f) : swipeThrustHold + 1f;
        lastScreenPosition = screenPosition;
        int n = introImages.Length;
        if (pageCount < n) OnSwipeComplete();
        else if (pageCount == n)
        {
            if (dragAmount < 0f) lerpTimer = 0f;
            else OnSwipeComplete();
        }
        dragAmount = 0f;
    }

    private void Layout(float dt)
    {
        int current = CurrentPicture;
        float f = Math.Clamp(dt * ScaleRate, 0f, 1f);
        for (int i = 0; i < introImages.Length; i++)
        {
            RectTransform? img = introImages[i];
            if (img is null) continue;
            img.AnchoredPosition = new Vector2(screenPosition + Step * i, 0f);
            bool isCurrent = i == current;
            float target = isCurrent ? CurrentScale : OtherScale;
            Transform t = img.Transform;
            t.LocalScale = Vector3.Lerp(t.LocalScale, new Vector3(target, target, target), f);
            Graphic? g = img.SceneObject.GetComponent<Graphic>();
            if (g is not null)
            {
                Color c = g.Color;
                g.Color = new Color(c.R, c.G, c.B, isCurrent ? 1f : OtherAlpha);
            }
        }
    }

    private void OnSwipeComplete()
    {
        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        lastScreenPosition = screenPosition;
        if (dragAmount > 0f)
        {
            // The pointer moved right: back to the previous picture (the first one stays).
            if (pageCount == 0)
            {
                lerpTimer = 0f;
                lerpPage = 0f;
            }
            else
            {
                if (side == Right) pageCount--;
                pageCount--;
                lerpTimer = 0f;
                side = Left;
                if (pageCount < 0) pageCount = 0;
                lerpPage = Step * pageCount;
            }
        }
        if (dragAmount < 0f)
        {
            // The pointer moved left: on to the next picture.
            if (side == Left) pageCount++;
            lerpTimer = 0f;
            side = Right;
            lerpPage = Step * pageCount;
            pageCount++;
        }
        if (side == Right) pageActivo++;
        if (side == Left) pageActivo--;
        pageActivo = Math.Clamp(pageActivo, 0, introImages.Length);
    }

    private float UnitsPerPixel()
    {
        if (!dragInCanvasUnits || introImages.Length == 0 || introImages[0] is not { } first) return 1f;
        float s = first.RootCanvas?.ScaleFactor ?? 1f;
        return s > 0f ? 1f / s : 1f;
    }
}
