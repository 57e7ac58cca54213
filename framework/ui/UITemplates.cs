using Boardburst.Platform;
using Boardburst.Platform.Routines;

namespace Torvex.UI;

/// <summary>Loads a screen's template by its attribute's paths and hands over the new, inactive instance.</summary>
internal static class UITemplates
{
    public static RoutineHandle Load(UIResourceAttribute attribute, Transform parent, TorvexAction<SceneObject> done) =>
        throw new TorvexException(
            "A screen without a predefined template in the UI root needs its template loaded from \"" + attribute.ResourcePath
            + "\", and loading templates needs the resource manager, which this build does not have yet.");
}
