using System.Collections.Concurrent;
using System.Security.Cryptography;
using Kx.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Kx.Services.Desktop.Store;

/// <summary>
/// The desktop's store: one per data folder, shared by every store client of the run, as a phone's store is shared
/// by the apps' store clients. It lists the products of its catalogue, keeps every purchase in SQLite
/// (<see cref="TransactionDatabase"/>) from the moment it is bought (before any client hears of it) until a client
/// confirms it, delivers open purchases again at each initialization of the client that bought them (by its
/// <see cref="StoreConfiguration.Client"/> name, so two clients never both grant one purchase), and signs receipts with its own key
/// (<see cref="ReceiptSigner"/>). Purchases are answered on the purchase sheet (<see cref="IPurchaseSheet"/>) or by
/// the setting store.answer; every failure of initialization and purchase can be produced by settings
/// (<see cref="StoreSettings"/>).
/// <para>Initialization reads the catalogue and the database on a worker thread; every answer to a client (its
/// listener calls) is delivered by <see cref="Update"/>, which the owner runs once per frame on the main thread, and
/// initializations answer in the order they were asked for. An open purchase delivered in a run is held by that
/// client until it is confirmed; no other client is handed it meanwhile. Purchases, confirmations and
/// <see cref="Update"/> are main-thread calls.</para>
/// <para>A transactions database or signing key that cannot be read is kept as it is, never set aside or replaced (that
/// would lose unconfirmed purchases, or the receipts' key): every initialization fails as purchasing unavailable, and its
/// log line names the file and says it is kept, until the file is restored; the game itself runs on.</para>
/// </summary>
public sealed class DesktopStore : IStore, IDisposable
{
    /// <summary>The folder inside the persistent data folder where the store kept its files before it had a folder of its own
    /// (<see cref="AppState.StoreDataPath"/>); they are moved from there once.</summary>
    public const string FormerFolderName = "store";

    private readonly Func<string, string> setting;
    private readonly Func<string?> catalogueText;
    private readonly IPurchaseSheet? sheet;
    private readonly TimeProvider time;
    private readonly ConcurrentQueue<Action> answers = new();
    // Initializations in the order they were asked for; each answers only after every earlier one (locked by itself).
    private readonly Queue<Initialization> initializing = new();
    private readonly List<StoreController> controllers = new();
    // Open transactions delivered in this run, by id, with the client that holds them until a confirmation (main thread).
    private readonly Dictionary<string, StoreController> holders = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private TransactionDatabase? database;
    private ReceiptSigner? signer;
    private PurchaseQuestion? asking;
    private volatile bool disposed;
    private readonly string? formerFolder;

    /// <param name="folder">The store's own folder, outside every folder scripts reach (<see cref="AppState.StoreDataPath"/>); made
    /// owner-only (0700).</param>
    /// <param name="setting">Reads a launch setting; "" when unset.</param>
    /// <param name="catalogueText">Reads the catalogue JSON; null when there is none. Called on a worker thread.</param>
    /// <param name="sheet">Shows the purchase sheet; null where there is no window (a purchase then needs store.answer).</param>
    /// <param name="time">Clock of purchase and confirmation times.</param>
    /// <param name="formerFolder">Where an earlier version kept the store's files (the persistent folder's "store"): its key and
    /// transactions are moved into <paramref name="folder"/> once, when the store is first opened.</param>
    public DesktopStore(string folder, Func<string, string> setting, Func<string?> catalogueText, IPurchaseSheet? sheet = null,
        TimeProvider? time = null, string? formerFolder = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = Path.GetFullPath(folder);
        this.formerFolder = formerFolder is null ? null : Path.GetFullPath(formerFolder);
        this.setting = setting ?? throw new ArgumentNullException(nameof(setting));
        this.catalogueText = catalogueText ?? throw new ArgumentNullException(nameof(catalogueText));
        this.sheet = sheet;
        this.time = time ?? TimeProvider.System;
    }

    public string Folder { get; }

    /// <summary>The receipts' public key (PEM), made with the store's key if there is none yet.</summary>
    public string PublicKeyPem => Open().Signer.PublicKeyPem;

    /// <summary>True while a purchase waits for the player's answer on the sheet.</summary>
    public bool IsAsking => asking is not null;

    /// <summary>Every stored transaction, oldest first.</summary>
    public IReadOnlyList<StoredTransaction> Transactions() => Open().Database.AllTransactions();

    /// <summary>
    /// Starts initializing a client with its declared products. In a later <see cref="Update"/> the listener hears
    /// OnInitialized (then, through ProcessPurchase, every open purchase of its products that it bought) or
    /// OnInitializeFailed.
    /// </summary>
    public void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(configuration);
        var forced = StoreSettings.InitFrom(setting);
        var declared = configuration.Products.ToArray();
        var client = configuration.Client ?? listener.GetType().FullName ?? listener.GetType().Name;
        var slot = new Initialization();
        lock (initializing)
        {
            initializing.Enqueue(slot);
        }

        var work = Task.Run(() =>
        {
            OnPreparing?.Invoke(listener);
            var prepared = Prepare(configuration.Module, client);
            OnPrepared?.Invoke(listener);
            return prepared;
        });
        // A worker failure nobody foresaw still ends the initialization, so the client is never left waiting.
        work.ContinueWith(t => Ready(slot, () => FinishInitialize(listener, configuration, client, declared, forced,
                t.IsCompletedSuccessfully ? t.Result : new Prepared(InitializationFailure.PurchasingUnavailable,
                    "the store failed: " + t.Exception?.GetBaseException().Message, null, []))),
            TaskScheduler.Default);
    }

    private sealed class Initialization
    {
        public Action? Answer;
    }

    // Workers finish in any order; their answers are queued in the order the initializations were asked for, so of two
    // clients initializing at once the one that asked first is delivered its open purchases first (and a confirmation it
    // makes then is seen by the other's delivery).
    private void Ready(Initialization slot, Action answer)
    {
        lock (initializing)
        {
            slot.Answer = answer;
            while (initializing.TryPeek(out var head) && head.Answer is { } due)
            {
                initializing.Dequeue();
                answers.Enqueue(due);
            }
        }
    }

    /// <summary>Test hook: runs on the initialization's worker before it reads the database and the catalogue.</summary>
    internal Action<IStoreListener>? OnPreparing { get; set; }

    /// <summary>Test hook: runs on the initialization's worker once it has read them.</summary>
    internal Action<IStoreListener>? OnPrepared { get; set; }

    /// <summary>Delivers the answers that are due: the ones queued before this call (answers queued while it runs wait for the
    /// next).</summary>
    public void Update()
    {
        for (int n = answers.Count; n > 0 && answers.TryDequeue(out var answer); n--)
        {
            if (disposed)
            {
                return;
            }

            try { answer(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private sealed record Prepared(InitializationFailure? Failure, string Why, StoreCatalogue? Catalogue, List<StoredTransaction> Open);

    private Prepared Prepare(StoreModule module, string client)
    {
        List<StoredTransaction> open;
        try { open = Open().Database.OpenTransactions(module, client); }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or CryptographicException
            or ObjectDisposedException)
        {
            var why = ex is DamagedStoreFileException ? ex.Message : "the store's data could not be opened: " + ex.Message;
            return new Prepared(InitializationFailure.PurchasingUnavailable, why, null, []);
        }
        string? text;
        try { text = catalogueText(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Prepared(InitializationFailure.AppNotKnown, "the catalogue could not be read: " + ex.Message, null, open);
        }
        if (text is null)
        {
            return new Prepared(InitializationFailure.AppNotKnown, "the store has no catalogue for this app", null, open);
        }

        try { return new Prepared(null, "", StoreCatalogue.Parse(text), open); }
        catch (FormatException ex)
        {
            return new Prepared(InitializationFailure.AppNotKnown, ex.Message, null, open);
        }
    }

    /// <summary>
    /// A store file that cannot be read. Unlike the host's other files (<see cref="DamagedFile"/>) it is never set aside:
    /// it stays byte for byte where it is, and every initialization is refused with this text until it is restored.
    /// </summary>
    private sealed class DamagedStoreFileException(string file, string what, string why, Exception inner)
        : IOException($"the store's {what} {file} cannot be read ({(inner.InnerException ?? inner).Message}); it is kept as it is, "
            + $"since {why}; "
            + "purchases are refused until it is restored from a backup or repaired", inner);

    private (TransactionDatabase Database, ReceiptSigner Signer) Open()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (database is null || signer is null)
            {
                PrivateFolder.Ensure(Folder);
                MoveFormerStore();
                try { signer ??= ReceiptSigner.OpenOrCreate(Folder); }
                catch (CryptographicException ex)
                {
                    throw new DamagedStoreFileException(Path.Combine(Folder, ReceiptSigner.PrivateKeyFile), "signing key",
                        "a new key would make the receipts already handed out fail to verify", ex);
                }
                try { database ??= TransactionDatabase.Open(Folder); }
                catch (SqliteException ex) when (DamagedFile.IsDamagedDatabase(ex.SqliteErrorCode))
                {
                    throw new DamagedStoreFileException(Path.Combine(Folder, TransactionDatabase.FileName), "transactions database",
                        "a fresh one would lose the purchases it holds that are not confirmed yet", ex);
                }
                foreach (var file in new[] { "", "-wal", "-shm" })
                {
                    PrivateFolder.KeepOwnerOnly(Path.Combine(Folder, TransactionDatabase.FileName + file));
                }
            }
            return (database, signer);
        }
    }

    // An earlier version kept the key and the transactions inside the game's data folder, where scripts reach them. They
    // move here once (the key too, so receipts issued before still verify); its public key there is dropped, as a copy a
    // script could replace. Files already here are never overwritten: a second key left there is only reported.
    private void MoveFormerStore()
    {
        if (formerFolder is null || !Directory.Exists(formerFolder) || formerFolder == Folder)
        {
            return;
        }

        File.Delete(Path.Combine(formerFolder, ReceiptSigner.PublicKeyFile));
        var db = TransactionDatabase.FileName;
        var moved = PrivateFolder.MoveOnce(formerFolder, Folder, [ReceiptSigner.PrivateKeyFile, db + "-wal", db + "-shm", db]);
        if (moved.Count > 0)
        {
            Log.Info($"[STORE] Moved {string.Join(", ", moved)} from {formerFolder} to the store's own folder {Folder} (once); "
                + "receipts issued before still verify.");
        }

        foreach (var left in new[] { ReceiptSigner.PrivateKeyFile, db })
        {
            if (File.Exists(Path.Combine(formerFolder, left)))
            {
                Log.Warning($"[STORE] An older {left} is still in {formerFolder}, inside the game's data folder; the store uses its "
                    + $"own in {Folder}. Delete the older one.");
            }
        }
    }

    private void FinishInitialize(IStoreListener listener, StoreConfiguration configuration, string client,
        DeclaredProduct[] declared, InitializationFailure? forced, Prepared prepared)
    {
        var failure = forced ?? prepared.Failure;
        if (failure is null)
        {
            var products = StoreRecords.Collection(declared.Select(p =>
            {
                var sku = configuration.StoreIdOf(p);
                var listing = prepared.Catalogue!.Find(configuration.Module, sku);
                return StoreRecords.Product(new StoreProductDefinition(p.Id, sku, p.Type),
                    listing?.ToMetadata() ?? StoreProductMetadata.Empty, listing is not null);
            }).ToArray());
            if (!products.all.Any(p => p.availableToPurchase))
            {
                failure = InitializationFailure.NoProductsAvailable;
                prepared = prepared with { Why = "none of the declared products is in the catalogue" };
            }
            else
            {
                var extensions = new StoreExtensions(new AppleStoreExtension(), new TransactionHistoryExtension(),
                    new GooglePlayStoreExtension());
                var controller = new StoreController(this, listener, configuration, client, products, extensions,
                    prepared.Catalogue!);
                controllers.Add(controller);
                int listed = products.all.Count(p => p.availableToPurchase);
                var store = StoreModuleNames.NameOf(configuration.Module);
                Log.Info($"[STORE] {store} ready: {listed} of {products.all.Length} products listed, "
                    + $"{prepared.Open.Count} open purchases");
                listener.OnInitialized(controller, extensions);
                foreach (var t in prepared.Open)
                {
                    if (products.WithStoreSpecificID(t.StoreProductId) is { } product)
                    {
                        Deliver(controller, product, t);
                    }
                }
                return;
            }
        }
        Log.Warning($"[STORE] Initialization failed ({failure}): {(forced is not null ? "store.init setting" : prepared.Why)}");
        listener.OnInitializeFailed(failure.Value);
    }

    // A delivery claims the transaction first: one confirmed since it was queued (by another client, or by another
    // process on the same folder), or bought by another client, is not delivered, so nothing is granted twice. A
    // purchase stored before purchases had owners goes to the first client declaring its product that claims it.
    // Within a run an open purchase is held by the client it was delivered to until it is confirmed: another client of
    // the same name (a second instance) is not given it, and the same listener initializing again takes it over.
    private void Deliver(StoreController controller, StoreProduct product, StoredTransaction t)
    {
        if (holders.TryGetValue(t.TransactionId, out var holder) && !ReferenceEquals(holder.Listener, controller.Listener)
            && controllers.Contains(holder))
        {
            Log.Info($"[STORE] Transaction {t.TransactionId} of {t.StoreProductId} is held unconfirmed by another {controller.Client} "
                + "client of this run; not delivered here.");
            return;
        }
        if (!Open().Database.Claim(t.TransactionId, controller.Client))
        {
            Log.Info($"[STORE] Transaction {t.TransactionId} of {t.StoreProductId} was confirmed or claimed by another client "
                + "meanwhile; not delivered here.");
            return;
        }
        if (t.Client is null)
        {
            Log.Info($"[STORE] Transaction {t.TransactionId} of {t.StoreProductId}, stored before purchases had owners, now "
                + $"belongs to {controller.Client}.");
        }
        holders[t.TransactionId] = controller;
        StoreRecords.Deliver(product, t.TransactionId, t.Receipt);
        if (controller.Extensions.GooglePlay.LogLevel >= 1)
        {
            Log.Info($"[STORE] Delivering {product.definition.id} ({t.OrderId})");
        }

        PurchaseAnswer answer;
        try { answer = controller.Listener.ProcessPurchase(new StorePurchase(product)); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            answer = PurchaseAnswer.Pending; // an unanswered delivery stays open and comes back
        }
        if (answer == PurchaseAnswer.Complete)
        {
            Confirm(controller, product);
        }
    }

    internal void Purchase(StoreController controller, StoreProduct product)
    {
        if (disposed || !controllers.Contains(controller))
        {
            Later(controller, product, PurchaseFailure.PurchasingUnavailable);
            return;
        }
        if (!controller.Products.all.Contains(product) || !product.availableToPurchase)
        {
            Later(controller, product, PurchaseFailure.ProductUnavailable);
            return;
        }
        var module = controller.Configuration.Module;
        bool open;
        try { open = Open().Database.HasOpen(module, product.definition.storeSpecificId); }
        catch (SqliteException ex)
        {
            Log.Error("[STORE] The store's database failed: " + ex.Message);
            Later(controller, product, PurchaseFailure.PurchasingUnavailable);
            return;
        }
        if (open)
        {
            Later(controller, product, PurchaseFailure.ExistingPurchasePending);
            return;
        }
        if (asking is not null)
        {
            Later(controller, product, PurchaseFailure.Unknown, "Another purchase is waiting for the player's answer.");
            return;
        }
        if (StoreSettings.AnswerFrom(setting) is { } fixedAnswer)
        {
            answers.Enqueue(() => Answer(controller, product, fixedAnswer));
            return;
        }
        if (sheet is null)
        {
            Later(controller, product, PurchaseFailure.PurchasingUnavailable, "No window to show the purchase sheet in; set store.answer.");
            return;
        }
        var m = product.metadata;
        var question = new PurchaseQuestion(m.localizedTitle, m.localizedPriceString, m.localizedDescription, module);
        asking = question;
        sheet.Show(question, choice => answers.Enqueue(() =>
        {
            if (ReferenceEquals(asking, question))
            {
                asking = null;
            }

            Answer(controller, product, choice switch
            {
                PurchaseChoice.Buy => PurchaseOutcome.Bought,
                PurchaseChoice.DeclinePayment => PurchaseOutcome.Failed(PurchaseFailure.PaymentDeclined),
                _ => PurchaseOutcome.Failed(PurchaseFailure.UserCancelled),
            });
        }));
    }

    internal void FailUnknownProduct(StoreController controller, string productId)
    {
        var unknown = StoreRecords.Product(new StoreProductDefinition(productId, productId, StoreProductType.Consumable),
            StoreProductMetadata.Empty, false);
        Later(controller, unknown, PurchaseFailure.ProductUnavailable);
    }

    private void Answer(StoreController controller, StoreProduct product, PurchaseOutcome outcome)
    {
        switch (outcome.Kind)
        {
            case PurchaseOutcomeKind.Bought:
                Buy(controller, product);
                break;
            case PurchaseOutcomeKind.Deferred:
                Log.Info($"[STORE] Purchase of {product.definition.id} deferred: it waits for approval.");
                try { controller.Extensions.Apple.Deferred?.Invoke(product); }
                catch (Exception ex) { Log.Exception(ex); }
                bool approved = StoreSettings.DeferredApproved(setting);
                answers.Enqueue(() => Answer(controller, product,
                    approved ? PurchaseOutcome.Bought : PurchaseOutcome.Failed(PurchaseFailure.PaymentDeclined)));
                break;
            default:
                Fail(controller, product, outcome.Reason, null);
                break;
        }
    }

    private void Buy(StoreController controller, StoreProduct product)
    {
        if (disposed)
        {
            return;
        }

        var module = controller.Configuration.Module;
        var sku = product.definition.storeSpecificId;
        StoredTransaction t;
        try
        {
            var (db, keys) = Open();
            var catalogue = controller.Catalogue;
            var package = setting(StoreSettings.Package) is { Length: > 0 } p ? p : catalogue.PackageName;
            var (transactionId, orderId) = ReceiptWriter.NewIds(module);
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            var receipt = ReceiptWriter.Build(module, transactionId, orderId, package, sku, now, catalogue.Find(module, sku), keys,
                StoreSettings.BrokenSignature(setting));
            t = new StoredTransaction(transactionId, orderId, module, sku, now, receipt, IsOpen: true, controller.Client);
            db.Insert(t); // durable before anyone hears of the purchase
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or FormatException
            or CryptographicException)
        {
            Log.Error("[STORE] The purchase could not be recorded: " + ex.Message);
            Fail(controller, product, PurchaseFailure.Unknown, "The store could not record the purchase; nothing was charged.");
            return;
        }
        Log.Info($"[STORE] Bought {product.definition.id} ({t.OrderId}); open until confirmed.");
        Deliver(controller, product, t);
    }

    private void Later(StoreController controller, StoreProduct product, PurchaseFailure reason, string? message = null) =>
        answers.Enqueue(() => Fail(controller, product, reason, message));

    private static void Fail(StoreController controller, StoreProduct product, PurchaseFailure reason, string? message)
    {
        var module = controller.Configuration.Module;
        var history = controller.Extensions.TransactionHistory;
        history.LastStoreSpecificPurchaseErrorCode = StoreErrorCodes.CodeOf(module, reason);
        history.LastPurchaseFailureDescription = new PurchaseFailureDescription(product.definition.storeSpecificId, reason,
            message ?? StoreErrorCodes.MessageOf(reason));
        controller.Listener.OnPurchaseFailed(product, reason);
    }

    internal bool Confirm(StoreController controller, StoreProduct product)
    {
        var id = product.transactionID;
        if (disposed || !controllers.Contains(controller) || id.Length == 0 || product.receipt is null)
        {
            Log.Info($"[STORE] Nothing of {product.definition.id} is open to confirm.");
            return false;
        }
        bool closed;
        try { closed = Open().Database.Close(id, time.GetUtcNow().ToUnixTimeMilliseconds()); }
        catch (SqliteException ex)
        {
            Log.Error("[STORE] The confirmation could not be recorded: " + ex.Message);
            return false;
        }
        // Closed now or before: nobody holds it, and no client keeps showing a receipt for it.
        holders.Remove(id);
        foreach (var c in controllers)
        {
            foreach (var p in c.Products.all)
            {
                if (p.transactionID == id)
                {
                    StoreRecords.Close(p);
                }
            }
        }
        if (!closed)
        {
            Log.Info($"[STORE] Transaction {id} of {product.definition.id} was confirmed already.");
        }
        else if (controller.Extensions.GooglePlay.LogLevel >= 1)
        {
            Log.Info($"[STORE] Confirmed {product.definition.id} ({id}).");
        }
        return closed;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            database?.Dispose();
            signer?.Dispose();
            controllers.Clear();
            holders.Clear();
        }
    }
}
