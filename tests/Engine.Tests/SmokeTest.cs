/// <summary>
/// Passes whenever the test project builds and its tests can run.
/// </summary>
public class SmokeTest { [Fact] public void Builds() { } }
