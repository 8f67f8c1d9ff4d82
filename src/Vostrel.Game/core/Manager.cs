using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The controller of one game: tray, score, end of game, restarts, back key, saving.</summary>
public class Manager : Component
{
    public static Manager? instance;

    public List<Block> blocks = new();
    public int score;
    public int bestScore;
    public bool isHighScore;
    public int countStep;
    public Template[] objectPrefabs = Array.Empty<Template>();
    public Transform board = null!;
    public Transform bot = null!;
    public UIImage blackOut = null!;
    public SpriteRenderer spriteEnd = null!;
    public bool isAllowHaveBlock3;
    public bool isHaveBlock3;
    public int ratioShowRocket = 5;
    public Camera cameraMain = null!;
    public int layerMask;
    public bool isBlockTouched;
    public Block? blockTouched;
    /// <summary>Cleared at the start of every game; nothing reads it.</summary>
    public bool isSaveMe;

    public void SpawBlock(int countMax) => throw new NotImplementedException();
    public int GeBlockID() => throw new NotImplementedException();
    public Block CreateBlock(int id, int idPosInBot, int idTypeJewel) => throw new NotImplementedException();
    public void BlocksIn() => throw new NotImplementedException();
    public void RemoveBlock(Block block) => throw new NotImplementedException();
    public void ResetBlock() => throw new NotImplementedException();
    public void CheckAndCreateBlocks(Block block, int countSpaw) => throw new NotImplementedException();
    public void SetScore(int points) => throw new NotImplementedException();
    public void SynchronizedBestScore(int best) => throw new NotImplementedException();
    public void EffectScore() => throw new NotImplementedException();
    public void CheckAbilitiContinue() => throw new NotImplementedException();
    public bool CheckAbilitiBlock(Block block) => throw new NotImplementedException();
    public void SetUnique(Block block) => throw new NotImplementedException();
    public void SetTxtEnd(bool isActive, bool isNoMove) => throw new NotImplementedException();
    public void GameOverFunction() => throw new NotImplementedException();
    public void SaveMeEat() => throw new NotImplementedException();
    public void ResetButton() => throw new NotImplementedException();
    public void ResetGame(bool isNow) => throw new NotImplementedException();
    public void RePlayButton() => throw new NotImplementedException();
    public void ResetStart() => throw new NotImplementedException();
    public void ResumeButton() => throw new NotImplementedException();
    public void LoadScene() => throw new NotImplementedException();
    public float EffectIn() => throw new NotImplementedException();
    public void SaveGameData() => throw new NotImplementedException();
    public void LoadGameData() => throw new NotImplementedException();
    public void SaveFile(string name) => throw new NotImplementedException();

    // Special items: bombs, rockets and time bonuses arrive with their own modes.
    public void CreateBomb() { }
    public void CheckBomb() { }
    public void CreateRocket() { }
    public void CreateAddTime() { }
}
