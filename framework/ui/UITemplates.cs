using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Torvex.Resource;

namespace Torvex.UI;

/// <summary>Loads a screen's template by its attribute's paths and hands over the new, inactive instance.</summary>
internal static class UITemplates
{
    /// <summary>
    /// Asks the resource manager (created now if nobody has asked for it yet) to load and
    /// instantiate the template under <paramref name="parent"/>; <paramref name="done"/> runs in
    /// a later frame, and not at all when the load fails.
    /// </summary>
    public static RoutineHandle Load(UIResourceAttribute attribute, Transform parent, TorvexAction<SceneObject> done) =>
        FrameworkEntry.Instance.GetManager<ResourceManager>().LoadTemplate(new TemplateInfo(attribute), parent, null, done, isUI: true);
}
