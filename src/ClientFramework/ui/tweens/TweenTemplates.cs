/*
 * Declares five animation components to ComponentSchemas when the module loads, so that a template
 * can name one and have its values handed to the component's fields through the setter registered
 * under each name.
 */
using System.Runtime.CompilerServices;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework;

/// <summary>The animation components object templates may name, with the fields only templates set.</summary>
static class TweenTemplates
{
#pragma warning disable CA2255 // templates may name these before any of them is created in code
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentSchemas.Register<GroupFadeInOutTool>()
            .Field<Graphic[]?>("Group1", (c, v) => c.Group1 = v)
            .Field<Graphic[]?>("Group2", (c, v) => c.Group2 = v)
            .Field<bool>("playAutomatically", (c, v) => c.playAutomatically = v);
        // This one and the next two register no fields because their values arrive at run time,
        // through StartNumberTween, SetSlider or PlayAni.
        ComponentSchemas.Register<UINumberChangeTween>();
        ComponentSchemas.Register<UISliderTween>();
        ComponentSchemas.Register<ChangeNumber>();
        ComponentSchemas.Register<MoveImageFillAmount>()
            .Field<Image?>("image", (c, v) => c.image = v)
            .Field<float>("start", (c, v) => c.start = v)
            .Field<float>("end", (c, v) => c.end = v)
            .Field<float>("time", (c, v) => c.time = v);
    }
}
