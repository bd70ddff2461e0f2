using Engine.Tweening;
using Engine.UI;
using Scripting;

/// <summary>
/// The engine's UI toolkit and tweens as the scripts see them, under the namespace "UI": the components
/// (reached with <see cref="UIFinder"/>), their enums, the listener lists of the controls and the tween
/// starters. The engine layer knows nothing of scripts, so the list lives here.
/// </summary>
public static class UiBindings
{
    public const string Namespace = "UI";

    private static readonly Type[] Types =
    [
        typeof(Canvas), typeof(CanvasScaler), typeof(RectTransform), typeof(Graphic), typeof(Image), typeof(RawImage), typeof(UIText),
        typeof(UIFont), typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect),
        typeof(InputField), typeof(LayoutElement), typeof(LayoutGroup), typeof(HorizontalOrVerticalLayoutGroup), typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(ContentSizeFitter), typeof(AspectRatioFitter), typeof(RectMask2D),
        typeof(Mask), typeof(GraphicRaycaster), typeof(LayoutRebuilder), typeof(UIEvent), typeof(UIEvent<bool>), typeof(UIEvent<float>),
        typeof(UIEvent<string>), typeof(UIEvent<System.Numerics.Vector2>), typeof(PointerEventData), typeof(EventSystem),
        typeof(CanvasRenderMode), typeof(ShaderChannels), typeof(ImageType), typeof(FillMethod), typeof(TextAnchor), typeof(FontStyle),
        typeof(HorizontalWrapMode), typeof(VerticalWrapMode), typeof(SliderDirection), typeof(ScrollMovementType), typeof(InputContentType),
        typeof(RectAxis), typeof(RectEdge), typeof(Tween), typeof(Tweens), typeof(TweenAnimation), typeof(Ease), typeof(TweenLoopType),
        typeof(TweenProperty), typeof(UIFinder),
    ];

    /// <summary>Binds every UI type for the state's scripts.</summary>
    public static void Bind(LuaState state)
    {
        foreach (var type in Types) state.Bind(type, Namespace);
    }
}
