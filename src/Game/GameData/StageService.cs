namespace PlinthCommon.Domain;

/// <summary>Chooses stages from the cleared-stage progress: resume after the greatest cleared one, start over when the list runs out.</summary>
public class StageService
{
    private readonly StageProgressInfoRepository _progressInfoRepository;
    private readonly StageInfoRepository _stageInfoRepository;

    public StageService(StageInfoRepository stageInfoRepository, StageProgressInfoRepository progressInfoRepository)
    {
        _stageInfoRepository = stageInfoRepository;
        _progressInfoRepository = progressInfoRepository;
    }

    /// <summary>The stage after the greatest cleared index, else (after emptying the progress) the stage (0, 0, 0).</summary>
    public StageInfo? RestoreStageInfo()
    {
        if (_progressInfoRepository.MaxIndexOfWorld(0) is { } max)
        {
            if (_stageInfoRepository.Next(max) is { } next)
            {
                return next;
            }

            _progressInfoRepository.Reset();
        }

        return _stageInfoRepository[IndexInfo.Zero];
    }

    /// <summary>The stage after <paramref name="stageInfo"/>, else (after emptying the progress) the stage (0, 0, 0).</summary>
    public StageInfo? NextStageInfo(StageInfo stageInfo)
    {
        var next = _stageInfoRepository.Next(stageInfo.Index);
        if (next is not null)
        {
            return next;
        }

        _progressInfoRepository.Reset();
        return _stageInfoRepository[IndexInfo.Zero];
    }

    /// <summary>Records <paramref name="stageInfo"/> as cleared and writes at once.</summary>
    public void SaveProgress(StageInfo stageInfo) =>
        _progressInfoRepository.Add(new StageProgressInfo(stageInfo.Index), withApply: true);
}
