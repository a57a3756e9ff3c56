using Mirrowen.Game.Presentation.UI;
using PlinthCommon.Domain;
using Tutorial.Presentation.UI;
using Volkari.Engine.Injection;
using Volkari.Game.Infrastructure;
using Volkari.Game.Presentation;

namespace Volkari.Game.Application;

/// <summary>
/// The game scene's container: the presenter as its entry point, the stage list, the user record, the
/// scene's camera service, board and views, and one pause registry for the scene.
/// </summary>
public sealed class GameSceneLifetimeScope : SceneScope
{
    public const string ObjectName = "GameSceneLifetimeScope";

    private CameraService _cameraService = null!;
    private StageInfoRepository _stageInfoRepository = null!;
    private GameView _gameView = null!;
    private GameUIView _gameUIView = null!;
    private SuccessUIView _successUIView = null!;
    private FailUIView _failUIView = null!;
    private TutorialView _tutorialView = null!;

    internal GameScenePresenter Presenter => Resolver.Resolve<GameScenePresenter>();

    internal void Configure(
        CameraService cameraService,
        StageInfoRepository stageInfoRepository,
        GameView gameView,
        GameUIView gameUIView,
        SuccessUIView successUIView,
        FailUIView failUIView,
        TutorialView tutorialView)
    {
        _cameraService = cameraService;
        _stageInfoRepository = stageInfoRepository;
        _gameView = gameView;
        _gameUIView = gameUIView;
        _successUIView = successUIView;
        _failUIView = failUIView;
        _tutorialView = tutorialView;
    }

    /// <summary>What an editor's reset does: the scope names its own object.</summary>
    internal void Reset() => SceneObject.Name = ObjectName;

    protected override void Configure(ScopeBuilder builder)
    {
        builder.AddEntryPoint<GameScenePresenter>();
        builder.AddInstance(_stageInfoRepository);
        // an unreadable stored record is set aside and the game starts from a new one
        builder.AddInstance(UserInfoRepository.GetOrRecoverInstance());
        builder.AddSceneComponent(_cameraService);
        builder.AddSceneComponent(_gameView);
        builder.AddSceneComponent(_gameUIView);
        builder.AddSceneComponent(_successUIView);
        builder.AddSceneComponent(_failUIView);
        builder.AddSceneComponent(_tutorialView);
        builder.AddScoped<PauseService>();

        // the tutorial canvas's binder: hints are placed through the interface camera
        builder.InjectOnBuild(_tutorialView.SceneObject);
    }
}
