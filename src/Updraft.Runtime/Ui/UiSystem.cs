using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// The widget layer of a runtime. Once per frame, in the input phase right after the devices are read, it lays out the
/// active canvases, hands each pointer (the mouse and every finger on its own) to the topmost widget under it, and
/// moves and uses the keyboard focus from the menu actions. It also turns the canvases into screen draw commands.
/// Drawing order: canvases by ascending sort order (ties in scene order), and within a canvas parents before children
/// and earlier siblings before later ones; hits are found in the reverse order, so what is drawn on top is hit first.
/// While a <see cref="UiFocusScope"/> is open, the keys and pads move and use the focus only among the widgets of the
/// topmost one (the last drawn); otherwise among the widgets of the focused widget's canvas.
/// </summary>
public sealed class UiSystem : IFrameStage, IDrawContributor
{
    /// <summary>The mouse's pointer id; finger slot <c>n</c> of the touchscreen is pointer <c>n + 1</c>.</summary>
    public const int MousePointer = 0;

    /// <summary>Seconds an arrow key is held before the focus starts to repeat its move.</summary>
    public const double RepeatDelay = 0.4;

    /// <summary>Seconds between repeated focus moves while an arrow key stays held.</summary>
    public const double RepeatInterval = 0.12;

    private readonly GameRuntime runtime;
    private readonly List<UiCanvas> canvases = [];
    private readonly List<Element> elements = [];
    private readonly Pointer[] pointers = new Pointer[1 + InputFrame.MaxTouches];
    private Vector2 heldDirection;
    private double nextRepeat;
    private long collectedFrame = -1;
    private SceneObject? topScope;

    private UiSystem(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Makes the UI layer of <paramref name="runtime"/>: registers it and its screen as services and adds its stage.</summary>
    public static UiSystem Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = new UiSystem(runtime);
        runtime.AddService(system);
        runtime.AddService(system.Screen);
        runtime.AddStage(system);
        return system;
    }

    public FramePhase Phase => FramePhase.Input;

    /// <summary>After the device read and the action callbacks, so this frame's pointers and keys are already in.</summary>
    public int Order => 100;

    /// <summary>The window the canvases are fitted to.</summary>
    public UiScreen Screen { get; } = new();

    /// <summary>The menu actions to listen to; absent means the plain keys and the mouse.</summary>
    public UiActions? Actions { get; set; }

    /// <summary>The widget the keys act on; absent until the keys or a press choose one.</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>Colour of the frame drawn around the focused widget.</summary>
    public Rgba FocusColor { get; set; } = new(1f, 0.82f, 0.2f);

    /// <summary>Line width of the focus frame in canvas units.</summary>
    public float FocusThickness { get; set; } = 6f;

    /// <summary>Raised when the cancel key is pressed, for whatever screen wants to go back.</summary>
    public event Action? Canceled;

    /// <summary>Gives the focus to <paramref name="selectable"/>, or clears it when absent or not usable.</summary>
    public void Focus(UiSelectable? selectable) => Focused = Usable(selectable) ? selectable : null;

    // ---- the frame step ----

    public void Run(GameRuntime runtime, float deltaTime)
    {
        // The layout is only walked when something needs it this frame (a press, a release, a focus move), so a frame
        // in which nobody touches the widgets costs next to nothing.
        collectedFrame = -1;
        if (Focused is not null && !Usable(Focused))
            Focused = null;
        var input = runtime.TryGetService<InputSystem>();
        if (input is null)
            return;
        RunPointers(input);
        RunKeys(input);
    }

    private void RunPointers(InputSystem input)
    {
        var frame = input.CurrentFrame;
        Vector2 mouse;
        bool mouseDown;
        if (Actions?.Point is { Enabled: true } point && Actions.Click is { Enabled: true } click)
        {
            mouse = point.ReadVector2();
            mouseDown = click.IsPressed();
        }
        else
        {
            mouse = frame.MousePosition;
            mouseDown = input.Mouse.Connected && frame.IsMouseButtonDown(MouseButton.Left);
        }
        Step(MousePointer, mouseDown, ToCanvas(mouse));

        var touches = frame.Touches;
        var touchConnected = input.Touchscreen.Connected;
        for (var i = 0; i < touches.Length; i++)
        {
            // A lifted finger has no position any more; it is let go where it was last seen. A contact exactly where
            // the held mouse is stands in for the mouse (a desktop reports its mouse as a finger too); taken as a
            // second pointer it would press every button twice.
            var standsInForMouse = frame.IsMouseButtonDown(MouseButton.Left) && touches[i].Position == frame.MousePosition;
            var down = touchConnected && touches[i].Pressed && !standsInForMouse;
            Step(i + 1, down, down ? ToCanvas(touches[i].Position) : pointers[i + 1].Position);
        }
    }

    private void Step(int id, bool down, Vector2 position)
    {
        ref var p = ref pointers[id];
        if (p.OwnerComponent is { } held && !held.IsActive)
        {
            p.Owner = null;
            p.OwnerComponent = null;
        }

        if (down && !p.Down)
        {
            EnsureCollected();
            var handler = HandlerAt(position, out var component);
            p.Owner = handler;
            p.OwnerComponent = component;
            if (component is UiSelectable { Navigable: true } selectable && Usable(selectable))
                Focused = selectable;
            handler?.PointerDown(id, position);
        }
        else if (down && p.Down)
        {
            if (position != p.Position)
                p.Owner?.PointerDrag(id, position);
        }
        else if (!down && p.Down)
        {
            var owner = p.Owner;
            p.Owner = null;
            p.OwnerComponent = null;
            if (owner is not null)
            {
                EnsureCollected();
                var over = ReferenceEquals(HandlerAt(position, out _), owner);
                owner.PointerUp(id, position, over);
            }
        }
        p.Down = down;
        p.Position = position;
    }

    private UiTextField? lastTyping;

    private void RunKeys(InputSystem input)
    {
        var typing = Focused is UiTextField field && InTopScope(field) ? field : null;
        if (!ReferenceEquals(typing, lastTyping))
        {
            // The field the focus left shows its text again without the caret.
            lastTyping?.Show();
            lastTyping = typing;
        }
        if (typing is not null)
        {
            typing.Take(input.TypedText, KeyWentDown(input, InputKey.Backspace) ? 1 : 0);
            typing.Show();
        }
        var direction = Quantize(typing is null ? ReadNavigate(input) : ArrowKeys(input));
        var now = runtime.Time.UnscaledTime;
        if (direction != heldDirection)
        {
            heldDirection = direction;
            nextRepeat = now + RepeatDelay;
            if (direction != Vector2.Zero)
                Move(direction);
        }
        else if (direction != Vector2.Zero && now >= nextRepeat - 1e-9)
        {
            nextRepeat = now + RepeatInterval;
            Move(direction);
        }

        if (typing is not null ? KeyWentDown(input, InputKey.Enter) || KeyWentDown(input, InputKey.NumpadEnter) : Pressed(input, Actions?.Submit, InputKey.Enter, InputKey.NumpadEnter))
        {
            EnsureCollected();
            // A widget hidden under the screen in front is out of reach: the press only brings the focus to the front.
            if (Focused is not null && InTopScope(Focused))
                Focused.Submit();
            else
                Focused = FirstSelectable();
        }
        if (Pressed(input, Actions?.Cancel, InputKey.Escape, InputKey.Escape))
            RaiseCanceled();
    }

    private Vector2 ReadNavigate(InputSystem input)
    {
        if (Actions?.Navigate is { Enabled: true } navigate)
            return navigate.ReadVector2();
        return ArrowKeys(input);
    }

    private static Vector2 ArrowKeys(InputSystem input)
    {
        var frame = input.CurrentFrame;
        if (!input.Keyboard.Connected)
            return Vector2.Zero;
        var x = (frame.IsKeyDown(InputKey.RightArrow) ? 1f : 0f) - (frame.IsKeyDown(InputKey.LeftArrow) ? 1f : 0f);
        var y = (frame.IsKeyDown(InputKey.UpArrow) ? 1f : 0f) - (frame.IsKeyDown(InputKey.DownArrow) ? 1f : 0f);
        return new Vector2(x, y);
    }

    private static bool Pressed(InputSystem input, MappedAction? action, InputKey key, InputKey alternative)
    {
        if (action is { Enabled: true })
            return action.WasStartedThisFrame;
        return input.Keyboard.Connected && (KeyWentDown(input, key) || KeyWentDown(input, alternative));
    }

    private static bool KeyWentDown(InputSystem input, InputKey key) => input.CurrentFrame.IsKeyDown(key) && !input.PreviousFrame.IsKeyDown(key);

    /// <summary>One of the four directions, by the stronger axis, or none for a small push.</summary>
    private static Vector2 Quantize(Vector2 v)
    {
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y) && MathF.Abs(v.X) > 0.5f)
            return new Vector2(MathF.Sign(v.X), 0f);
        if (MathF.Abs(v.Y) > 0.5f)
            return new Vector2(0f, MathF.Sign(v.Y));
        return Vector2.Zero;
    }

    private void Move(Vector2 direction)
    {
        EnsureCollected();
        if (Focused is null || !InTopScope(Focused))
        {
            Focused = FirstSelectable();
            return;
        }
        if (Focused.Navigate(direction))
            return;
        if (direction.Y < 0f && Focused.DownTo is { IsDestroyed: false, Navigable: true } below && Usable(below) && InTopScope(below))
        {
            Focused = below;
            return;
        }
        var next = Neighbour(Focused, direction);
        if (next is not null)
            Focused = next;
    }

    /// <summary>
    /// The nearest usable widget of the same canvas (of the topmost focus scope, while one is open) in
    /// <paramref name="direction"/>: among those lying more ahead than to the side if there are any (Left from the end
    /// of a row goes along the row, not to a button just above it), else among all ahead, so every widget stays reachable.
    /// </summary>
    private UiSelectable? Neighbour(UiSelectable from, Vector2 direction)
    {
        var canvas = CanvasIndexOf(from.Owner);
        var origin = from.Frame.Center;
        UiSelectable? best = null, bestInLine = null;
        float bestScore = float.MaxValue, bestInLineScore = float.MaxValue;
        for (var i = 0; i < elements.Count; i++)
        {
            if (topScope is not null ? !ReferenceEquals(elements[i].Scope, topScope) : elements[i].Canvas != canvas)
                continue;
            var candidate = SelectableOn(elements[i].Node);
            if (candidate is null || ReferenceEquals(candidate, from) || !candidate.Navigable)
                continue;
            var offset = elements[i].Frame.Center - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 0.5f)
                continue;
            var across = (offset - direction * along).Length();
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
            if (along >= across && score < bestInLineScore)
            {
                bestInLineScore = score;
                bestInLine = candidate;
            }
        }
        return bestInLine ?? best;
    }

    /// <summary>The first usable, navigable widget of the topmost focus scope, or without one, of the topmost canvas that has one.</summary>
    private UiSelectable? FirstSelectable()
    {
        for (var canvas = canvases.Count - 1; canvas >= 0; canvas--)
        {
            for (var i = 0; i < elements.Count; i++)
            {
                if (elements[i].Canvas != canvas || (topScope is not null && !ReferenceEquals(elements[i].Scope, topScope)))
                    continue;
                var candidate = SelectableOn(elements[i].Node);
                if (candidate is { Navigable: true })
                    return candidate;
            }
        }
        return null;
    }

    private static UiSelectable? SelectableOn(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiSelectable s && Usable(s))
                return s;
        }
        return null;
    }

    private static bool Usable(UiSelectable? s) => s is not null && s.IsActive && s.Interactable;

    /// <summary>True when <paramref name="selectable"/> may be reached by keys: no focus scope is open, or it lies in the topmost one.</summary>
    private bool InTopScope(UiSelectable selectable)
    {
        if (topScope is null)
            return true;
        for (var i = 0; i < elements.Count; i++)
        {
            if (ReferenceEquals(elements[i].Node, selectable.Owner))
                return ReferenceEquals(elements[i].Scope, topScope);
        }
        return false;
    }

    /// <summary>The topmost open focus scope as the last layout found it, or absent.</summary>
    public SceneObject? TopFocusScope => topScope;

    private int CanvasIndexOf(SceneObject node)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            if (ReferenceEquals(elements[i].Node, node))
                return elements[i].Canvas;
        }
        return -1;
    }

    private void RaiseCanceled()
    {
        try
        {
            Canceled?.Invoke();
        }
        catch (Exception e)
        {
            runtime.ReportCallbackException(e, "UI cancel handler");
        }
    }

    private Vector2 ToCanvas(Vector2 windowPixel) => UiScreen.ScreenToCanvas(Screen.WindowToScreen(windowPixel));

    // ---- layout and hits ----

    /// <summary>The widget a press at <paramref name="canvasPoint"/> reaches, and the component behind it; absent when the point is over nothing that catches the pointer, or over a graphic with no handler above it.</summary>
    public IUiPointerHandler? HandlerAt(Vector2 canvasPoint, out Component? component)
    {
        component = null;
        var node = HitAt(canvasPoint);
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IUiPointerHandler handler && components[i].IsActive)
                {
                    component = components[i];
                    return handler;
                }
            }
            if (n.GetComponent<UiCanvas>() is not null)
                break;
        }
        return null;
    }

    /// <summary>The topmost object under <paramref name="canvasPoint"/> whose graphic catches the pointer.</summary>
    public SceneObject? HitAt(Vector2 canvasPoint)
    {
        EnsureCollected();
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            if (!elements[i].Frame.Contains(canvasPoint))
                continue;
            var components = elements[i].Node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is UiGraphic { CatchesPointer: true } graphic && graphic.IsActive)
                    return elements[i].Node;
            }
        }
        return null;
    }

    /// <summary>Lays out every active canvas now, in drawing order (the frame step and the drawing do this themselves).</summary>
    public void Collect()
    {
        collectedFrame = runtime.Time.FrameCount;
        canvases.Clear();
        elements.Clear();
        topScope = null;
        runtime.Scenes.FindComponents(canvases);
        // Insertion sort: stable, so equal orders keep scene order, and free of allocations.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > item.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
        for (var i = 0; i < canvases.Count; i++)
            Visit(canvases[i].Owner, UiFrame.Canvas, i, null);
    }

    /// <summary>Number of laid-out widgets (objects with a rectangle) found by the last <see cref="Collect"/>.</summary>
    public int ElementCount => elements.Count;

    // Hits and focus moves see the widgets as they stand in this frame's input phase; within one frame the layout is
    // walked at most once more, by the drawing.
    private void EnsureCollected()
    {
        if (collectedFrame != runtime.Time.FrameCount)
            Collect();
    }

    private void Visit(SceneObject node, in UiFrame frame, int canvas, SceneObject? scope)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Another canvas below this one is laid out as its own canvas. (The walk starts at an active canvas and
            // goes only into active objects, so the child's own flags say whether it is active in the hierarchy.)
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<UiCanvas>() is not null)
                continue;
            var rect = child.GetComponent<UiRect>();
            // A rectangle switched off takes what it holds out of the layout with it: laid out in the frame above
            // instead, a hidden button's label or mark would be drawn (and found) somewhere in the middle of the screen.
            if (rect is { Enabled: false })
                continue;
            var childScope = scope;
            if (child.GetComponent<UiFocusScope>() is { } focusScope && focusScope.IsActiveOn(child))
            {
                // Visited in drawing order, so the last scope found is the one drawn on top.
                childScope = child;
                topScope = child;
            }
            var childFrame = frame;
            if (rect is not null)
            {
                childFrame = rect.Layout(frame);
                elements.Add(new Element(child, childFrame, canvas, childScope));
            }
            Visit(child, childFrame, canvas, childScope);
        }
    }

    // ---- drawing ----

    /// <summary>Adds the screen commands of every active canvas to <paramref name="list"/>; the focus frame goes on top of everything.</summary>
    public void Contribute(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Collect();
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var order = canvases[element.Canvas].SortOrder;
            var components = element.Node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                // Collected just now, so the element's object is active in the hierarchy.
                if (!component.IsActiveOn(element.Node))
                    continue;
                switch (component)
                {
                    case UiImage image:
                        DrawImage(list, image, element.Frame, order);
                        break;
                    case UiText text:
                        DrawText(list, text, element.Frame, order);
                        break;
                    case OnScreenJoystick stick:
                        DrawStick(list, stick, element.Frame, order);
                        break;
                }
            }
        }
        // A focus left on a widget under the screen in front is not shown over that screen.
        if (Usable(Focused) && InTopScope(Focused!))
        {
            var frame = Focused!.Frame;
            list.AddScreen(new DrawCommand
            {
                Kind = DrawKind.RectOutline,
                Position = UiScreen.CanvasToScreen(frame.Center),
                Size = frame.Size + new Vector2(FocusThickness * 2f),
                Color = FocusColor,
                Thickness = FocusThickness,
                Order = int.MaxValue,
            });
        }
    }

    private static void DrawImage(DrawList list, UiImage image, in UiFrame frame, int order)
    {
        if (image.Color.A <= 0f)
            return;
        if (image.Sprite is { } sprite)
        {
            var pivot = frame.Min + frame.Size * new Vector2(sprite.PivotX, sprite.PivotY);
            list.AddScreen(new DrawCommand { Kind = DrawKind.Sprite, Sprite = sprite, Position = UiScreen.CanvasToScreen(pivot), Size = frame.Size, Color = image.Color, Order = order });
            return;
        }
        list.AddScreen(new DrawCommand { Kind = DrawKind.FilledRect, Position = UiScreen.CanvasToScreen(frame.Center), Size = frame.Size, Color = image.Color, Order = order });
    }

    private static void DrawText(DrawList list, UiText text, in UiFrame frame, int order)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0f)
            return;
        var x = text.Align switch
        {
            TextAlign.Left => frame.Min.X,
            TextAlign.Right => frame.Max.X,
            _ => frame.Center.X,
        };
        list.AddScreen(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text.Text,
            Align = text.Align,
            Position = UiScreen.CanvasToScreen(new Vector2(x, frame.Center.Y)),
            Size = new Vector2(frame.Size.X, text.FontSize),
            Color = text.Color,
            Order = order,
        });
    }

    private static void DrawStick(DrawList list, OnScreenJoystick stick, in UiFrame frame, int order)
    {
        var radius = stick.EffectiveRadius;
        var centre = frame.Center;
        list.AddScreen(new DrawCommand { Kind = DrawKind.CircleOutline, Position = UiScreen.CanvasToScreen(centre), Size = new Vector2(radius), Color = Rgba.White.WithAlpha(0.6f), Thickness = 4f, Order = order });
        var knob = centre + new Vector2(stick.RawHorizontal * radius, 0f);
        list.AddScreen(new DrawCommand { Kind = DrawKind.CircleOutline, Position = UiScreen.CanvasToScreen(knob), Size = new Vector2(radius * 0.45f), Color = Rgba.White, Thickness = 6f, Order = order });
    }

    private readonly record struct Element(SceneObject Node, UiFrame Frame, int Canvas, SceneObject? Scope);

    private struct Pointer
    {
        public bool Down;
        public Vector2 Position;
        public IUiPointerHandler? Owner;
        public Component? OwnerComponent;
    }
}
