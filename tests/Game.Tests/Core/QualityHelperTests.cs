/*
 * Checks how QualityHelper turns a device class and a stored preset into a quality index and a
 * frame rate. Tests that touch the engine build a CoreEngine first, seed PreferenceStore, then
 * read the outcome back through QualityHelper, QualitySettings or Application. The query hook, the
 * change callback and the very-low switch are static, so whatever a case sets would reach the next
 * one unless it is put back.
 */
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class QualityHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so this runs between
    /// the rows of a theory as well.
    /// </summary>
    public void Dispose()
    {
        QualityHelper.DeviceQuery = null;
        QualityHelper.defaultLevelChanged = null;
        QualityHelper.EnableVeryLow = true;
    }

    [Theory]
    [InlineData(3, QualitySettingLevel.HIGH, 3, 60)]
    [InlineData(2, QualitySettingLevel.MEDIUM, 2, 30)]
    [InlineData(1, QualitySettingLevel.LOW, 1, 30)]
    public void FirstStart_FollowsTheDeviceClassTheServiceStored(int deviceClass, QualitySettingLevel preset, int index, int fps)
    {
        using var engine = new CoreEngine();
        bool changed = false;
        QualityHelper.defaultLevelChanged = () => changed = true;
        // The fake service stores the class before it answers, so the preference is in place when
        // the answer is handled. It answers inside the call, which is why the asserts need no
        // frame step.
        QualityHelper.DeviceQuery = (project, answer) =>
        {
            Assert.Equal("zib", project);
            PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, deviceClass);
            answer(true, deviceClass, 0, 0);
        };

        QualityHelper.InitQuality();

        Assert.True(changed);
        Assert.Equal(preset, QualityHelper.Level);
        Assert.Equal(index, QualityHelper.GetQualityLevel());
        Assert.Equal(fps, Application.TargetFrameRate);
    }

    [Fact]
    public void AStoredFrameRateIsKeptAfterTheDeviceAnswer()
    {
        using var engine = new CoreEngine();
        PreferenceStore.SetInt(PrefsKeyDefine.FPS, 45);
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, 3);
        QualityHelper.OnQueryDevice(true, 3, 0, 0);
        // Class 3 alone gives 60, as the first-start rows show; the 45 stored beforehand has to
        // win.
        Assert.Equal(45, Application.TargetFrameRate);
    }

    [Fact]
    public void AFailedQueryChangesNothing()
    {
        using var engine = new CoreEngine();
        int before = QualitySettings.GetQualityLevel();
        // The class 3 passed along with the failure must be ignored: no preset is stored and the
        // index stays put.
        QualityHelper.OnQueryDevice(false, 3, 0, 0);
        Assert.False(PreferenceStore.HasKey(PrefsKeyDefine.QUALITY_SETTING_LEVEL));
        Assert.Equal(before, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void APresetStoredBeforeAnyDeviceClassUsesTheLowRange()
    {
        using var engine = new CoreEngine();
        // With no device class stored, LOW gives index 0 and HIGH gives 2, one below the 3 that
        // HIGH reaches on a class 3 device.
        QualityHelper.Level = QualitySettingLevel.LOW;
        Assert.Equal(0, QualityHelper.GetQualityLevel());
        QualityHelper.Level = QualitySettingLevel.HIGH;
        Assert.Equal(2, QualityHelper.GetQualityLevel());

        // With very low switched off, index 0 is out of reach and LOW moves up to 1.
        QualityHelper.EnableVeryLow = false;
        QualityHelper.ApplyQualitySettingLevel(QualitySettingLevel.LOW);
        Assert.Equal(1, QualityHelper.GetQualityLevel());
        // A cast value that matches none of the presets used here must leave the index reading 1.
        QualityHelper.ApplyQualitySettingLevel((QualitySettingLevel)7);
        Assert.Equal(1, QualityHelper.GetQualityLevel());
    }

    [Fact]
    public void AStoredPresetIsAppliedWithoutAskingTheService()
    {
        using var engine = new CoreEngine();
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_SETTING_LEVEL, (int)QualitySettingLevel.MEDIUM);
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, 2);
        QualityHelper.DeviceQuery = (_, _) => Assert.Fail("the stored preset must be used");
        QualityHelper.InitQuality();
        Assert.Equal(2, QualityHelper.GetQualityLevel());
        Assert.Equal(QualitySettingLevel.MEDIUM, QualityHelper.DefaultLevel);
    }

    /// <summary>
    /// Classes above 3 count as HIGH and those below 1 as LOW, so 5 and -4 still give a usable
    /// preset.
    /// </summary>
    [Theory]
    [InlineData(5, QualitySettingLevel.HIGH)]
    [InlineData(3, QualitySettingLevel.HIGH)]
    [InlineData(2, QualitySettingLevel.MEDIUM)]
    [InlineData(1, QualitySettingLevel.LOW)]
    [InlineData(0, QualitySettingLevel.LOW)]
    [InlineData(-4, QualitySettingLevel.LOW)]
    public void DeviceClassToPreset(int level, QualitySettingLevel expected) =>
        Assert.Equal(expected, QualityHelper.DeviceLevelToQualitySettingLevel(level));
}
