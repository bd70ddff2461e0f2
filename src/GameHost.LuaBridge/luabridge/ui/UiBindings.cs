/*
 * Lists the engine types that scripts may use, as assembly attributes, and binds them to a script
 * state on request. Each attribute pairs one type with the shared Namespace constant, and Bind
 * passes this assembly and the same constant to BindListed, so both sides must agree on it. A
 * closed generic is a type of its own, which is why UIEvent appears once plain and once for each
 * argument: an event carrying another argument type needs its own entry. The attributes stand
 * outside the namespace declaration, so the using of GameHost.LuaBridge.UI is what lets them name
 * UiBindings and UIFinder. Bind works on the one state it is given.
 */
using Engine.Tweening;
using Engine.UI;
using GameHost.LuaBridge.UI;
using Scripting;

[assembly: LuaBindType(typeof(Canvas), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(CanvasScaler), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(RectTransform), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Graphic), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Image), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(RawImage), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIText), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIFont), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Selectable), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Button), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Toggle), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(ToggleGroup), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Slider), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(ScrollRect), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(InputField), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(LayoutElement), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(LayoutGroup), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(HorizontalOrVerticalLayoutGroup), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(HorizontalLayoutGroup), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(VerticalLayoutGroup), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(GridLayoutGroup), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(ContentSizeFitter), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(AspectRatioFitter), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(RectMask2D), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Mask), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(GraphicRaycaster), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(LayoutRebuilder), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIEvent), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIEvent<bool>), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIEvent<float>), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIEvent<string>), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIEvent<System.Numerics.Vector2>), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(PointerEventData), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(EventSystem), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(CanvasRenderMode), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(ShaderChannels), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(ImageType), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(FillMethod), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(TextAnchor), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(FontStyle), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(HorizontalWrapMode), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(VerticalWrapMode), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(SliderDirection), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(ScrollMovementType), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(InputContentType), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(RectAxis), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(RectEdge), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Tween), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Tweens), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(TweenAnimation), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(Ease), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(TweenLoopType), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(TweenProperty), UiBindings.Namespace)]
[assembly: LuaBindType(typeof(UIFinder), UiBindings.Namespace)]

namespace GameHost.LuaBridge.UI;

/// <summary>
/// The engine's UI toolkit and tweens as the scripts see them, under the namespace "UI": the components
/// (reached with <see cref="UIFinder"/>), their enums, the listener lists of the controls and the tween
/// starters. The engine layer knows nothing of scripts, so the list lives here (the binder's generator writes
/// the registration of each listed type into this assembly).
/// </summary>
public static class UiBindings
{
    /// <summary>
    /// Has to stay a compile-time constant, because attribute arguments accept nothing else:
    /// turning it into a static readonly field or a property would stop the list above from
    /// compiling. Using the one constant for the attributes and for Bind keeps the listed name and
    /// the requested name equal, so a change here moves both together. Scripts that spell the name
    /// out must then change as well. As the constant is public, an assembly that refers to it
    /// copies the value when it is compiled, and keeps the old text until it is built again.
    /// </summary>
    public const string Namespace = "UI";

    /// <summary>Binds every UI type for the state's scripts.</summary>
    public static void Bind(LuaState state) => state.BindListed(typeof(UiBindings).Assembly, Namespace);
}
