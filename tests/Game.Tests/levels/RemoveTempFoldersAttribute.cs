/// <summary>Every test of the assembly removes the folders <see cref="LevelFixtures.TempFolder"/> made for it, pass or fail.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
sealed class RemoveTempFoldersAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void After(System.Reflection.MethodInfo methodUnderTest) => LevelFixtures.RemoveTempFolders();
}
