namespace RiruvEzurud;

/// <summary>
/// The framework's utility library. Nearly every member is static; the instance is the component singleton on
/// which routines such as image downloads run.
/// </summary>
public partial class Utils : MonoSingleton<Utils>
{
}
