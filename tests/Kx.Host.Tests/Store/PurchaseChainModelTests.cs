/*
 * Runs a purchase chain through random actions and compares it with a small model of what the
 * game's scripts would know. Step chooses an action; the action drives the chain's current run and
 * checks the result against state read beforehand. Absorb folds new reports into the sets from
 * which later actions choose. After a restart or kill, NewRun must follow, because those sets and
 * the read positions belong to one run. Drain settles what is left, and only then can
 * CheckEverythingCredited hold.
 */
using Kx.Host.Store;

namespace Kx.Host.Tests.Store;

/// <summary>
/// The purchase chain (store, both store clients, publisher bridge, publisher on loopback) under random sequences of buys,
/// cancels, confirmations, rebuys of pending purchases, a second store client's purchases, clean restarts, kills of the
/// game and outages of the publisher. Each seed gives the same sequence. After every step and at the end: every order the
/// publisher credited is a purchase paid through the publisher flow, credited once, for the product paid; nothing else is
/// credited; a purchase is closed only once credited; and once the pending purchases are sent again, every paid order is
/// credited.
/// </summary>
public sealed class PurchaseChainModelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_paid_order_is_credited_exactly_once_for_the_product_paid_and_nothing_else_is(int seed)
    {
        using var chain = new PurchaseChain();
        var model = new ChainModel(chain, seed);
        // The invariant is checked after each step, so the trace of a failure ends with the step
        // that broke it.
        for (int i = 0; i < 40; i++)
        {
            model.Step();
            model.CheckInvariant();
        }

        // Draining must come first: until then an order paid while the publisher was down may
        // rightly be uncredited.
        model.Drain();
        model.CheckEverythingCredited();
    }

    /// <summary>The scripts of both purchase flows, driven by a seeded random choice of what happens next.</summary>
    private sealed class ChainModel(PurchaseChain chain, int seed)
    {
        private const string Listener = IAPListener.StoreClientName;
        private const string Scripts = IAPMgr.StoreClientName;

        /// <summary>
        /// The scripts' client never buys hero_pass, so that product only ever passes through the
        /// publisher flow.
        /// </summary>
        private static readonly string[] PublisherProducts = ["gems_small", "gems_large", "hero_pass"];
        private static readonly string[] ScriptProducts = ["gems_small", "gems_large"];
        /// <summary>
        /// Transactions carry store ids, while results and credits carry product names. A product
        /// added to the arrays above needs an entry here, or the lookups throw
        /// KeyNotFoundException.
        /// </summary>
        private static readonly Dictionary<string, string> NameOfStoreId = new(StringComparer.Ordinal)
        {
            ["kx_gems_small"] = "gems_small",
            ["kx_gems_large"] = "gems_large",
            ["kx_hero_pass"] = "hero_pass",
        };

        /// <summary>
        /// The only source of chance. Adding, removing or reordering a draw changes what a seed
        /// does from that point on.
        /// </summary>
        private readonly Random random = new(seed);
        private readonly List<string> trace = new();

        // What the scripts know in the current run (a restart or a kill forgets it).
        private readonly HashSet<string> granted = new(StringComparer.Ordinal);   // credited, not yet confirmed
        /// <summary>
        /// A product name is enough as a key because a product with an open purchase cannot be
        /// bought again.
        /// </summary>
        private readonly HashSet<string> pending = new(StringComparer.Ordinal);   // reported 222, not yet credited
        private readonly Dictionary<string, string> held = new(StringComparer.Ordinal); // the scripts' client: product -> transaction
        private readonly HashSet<string> seenByListener = new(StringComparer.Ordinal);
        private readonly HashSet<string> seenByScripts = new(StringComparer.Ordinal);
        /// <summary>
        /// Positions of the first entry not yet absorbed in Game.Results and Game.IapReports. They
        /// return to 0 with a new run, whose reports are read from the start.
        /// </summary>
        private int results;
        private int reports;

        /// <summary>
        /// Read afresh on each use, so that code after a restart or kill reaches the run the chain
        /// then holds.
        /// </summary>
        private PurchaseChain.Run Game => chain.Game;

        /// <summary>
        /// The list must not be empty, or the indexer throws. Callers sort sets and dictionary keys
        /// first, since their enumeration order is unspecified and a seed has to give the same
        /// pick.
        /// </summary>
        private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

        /// <summary>
        /// Actions add their trace line before they act, so the last step listed is the one being
        /// carried out or checked.
        /// </summary>
        private void Fail(string what) => Assert.Fail("seed " + seed + ": " + what + "\nsteps:\n  " + string.Join("\n  ", trace));

        /// <summary>
        /// Fail throws, so code after a Check may rely on the condition. The message is built even
        /// when the condition holds, so building it must not throw.
        /// </summary>
        private void Check(bool holds, string what)
        {
            if (!holds)
            {
                Fail(what);
            }
        }

        private void StepUntil(Func<bool> condition, string what) =>
            Game.World.StepUntil(condition, what, () => "seed " + seed + "\nsteps:\n  " + string.Join("\n  ", trace));

        /// <summary>
        /// Looks at the transactions of both clients: a purchase left open by one also blocks the
        /// other from buying that product.
        /// </summary>
        private bool IsOpen(string product) => Game.Transactions().Any(t => t.IsOpen && NameOfStoreId[t.StoreProductId] == product);

        private void NewRun()
        {
            granted.Clear();
            pending.Clear();
            held.Clear();
            seenByListener.Clear();
            seenByScripts.Clear();
            results = 0;
            reports = 0;
            // Runs after the clearing, so that purchases the new run has already reported, such as
            // unconfirmed ones coming back, enter the emptied sets.
            Absorb();
        }

        // Takes in what the two flows reported since last time, as the scripts would.
        private void Absorb()
        {
            // Reads only what is new: with results at 3 and five entries, it handles 3 and 4 and
            // stops at 5, and another call without new reports does nothing.
            for (; results < Game.Results.Count; results++)
            {
                var (code, _, receipt, name) = Game.Results[results];
                var transaction = PurchaseChain.Run.TransactionOf(receipt);
                // A result without a transaction is left out, as CheckInvariant would find no
                // owner for it and fail.
                if (transaction.Length > 0)
                {
                    seenByListener.Add(transaction);
                }

                // 222 makes a purchase pending and 1 moves it to granted. Other codes change
                // neither set, so a purchase whose rebuy ends in 111 stays pending and can be sent
                // again.
                if (code == 222)
                {
                    pending.Add(name);
                }
                else if (code == 1)
                {
                    pending.Remove(name);
                    granted.Add(name);
                }
            }

            for (; reports < Game.IapReports.Count; reports++)
            {
                var (code, text) = Game.IapReports[reports];
                // For the scripts' client -1 is the success code, and only then is the text parsed
                // as a product's JSON. Failure codes leave held as it was.
                if (code == -1)
                {
                    var transaction = PurchaseChain.Run.TransactionOf(text);
                    seenByScripts.Add(transaction);
                    held[System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("definition").GetProperty("id").GetString()!] =
                        transaction;
                }
            }
        }

        /// <summary>
        /// Needs at least one result in the current run; callers first wait for theirs to arrive.
        /// </summary>
        private (int Code, string Message, string Name) LastResult()
        {
            var (code, message, _, name) = Game.Results[^1];
            return (code, message, name);
        }

        public void Step()
        {
            // Draws 0 to 6 buy, 7 and 8 cancel, 9 declines. It draws only when called, so steps
            // that don't need an answer use up no number.
            string Answer() => random.Next(10) switch { < 7 => "buy", < 9 => "cancel", _ => "decline" };
            // Keeps outages short: while the publisher is down, 3 steps in 10 bring it back here,
            // besides the rolls of 95 and above. Nothing is drawn while it is up, and React is
            // skipped when this branch is taken.
            if (!chain.PublisherUp && random.Next(10) < 3)
            {
                TogglePublisher();
                return;
            }

            int roll = random.Next(100);
            // Buying also fills in for actions with nothing to act on. With nothing pending, any
            // roll under 55 buys; with something pending but nothing granted, any roll under 40
            // does. Pick therefore never gets an empty set below.
            if (roll < 25 || (roll < 40 && granted.Count == 0) || (roll < 55 && pending.Count == 0))
            {
                Buy(Product(PublisherProducts), Answer());
            }
            else if (roll < 40)
            {
                Confirm(Pick(granted.Order(StringComparer.Ordinal).ToList()));
            }
            else if (roll < 55)
            {
                Rebuy(Pick(pending.Order(StringComparer.Ordinal).ToList()));
            }
            else if (roll < 65)
            {
                ScriptsBuy(Product(ScriptProducts));
            }
            else if (roll < 73)
            {
                // With nothing held, rolls 65 to 72 buy instead, so the step still does something.
                if (held.Count > 0)
                {
                    ScriptsConfirm(Pick(held.Keys.Order(StringComparer.Ordinal).ToList()));
                }
                else
                {
                    ScriptsBuy(Product(ScriptProducts));
                }
            }
            else if (roll < 78)
            {
                BuyAndDie(Product(PublisherProducts));
            }
            else if (roll < 83)
            {
                KillAfterCredit(Product(PublisherProducts));
            }
            else if (roll < 86)
            {
                Forge();
            }
            else if (roll < 90)
            {
                Restart();
            }
            else if (roll < 95)
            {
                Kill(killPublisherToo: random.Next(3) == 0);
            }
            else
            {
                TogglePublisher();
            }

            // After a restart or kill this acts on the sets NewRun has just refilled.
            React();
        }

        // Mostly a product with nothing open, so that buys get through; now and then one that is open.
        private string Product(string[] products)
        {
            // With something free, 4 draws in 5 choose among the free products and the fifth among
            // them all. With one of three products open, that one comes up 1 time in 15 (1/5 ×
            // 1/3).
            var free = products.Where(p => !IsOpen(p)).ToList();
            return free.Count > 0 && random.Next(5) > 0 ? Pick(free) : Pick(products);
        }

        // The scripts finish some of what they hold at once (confirm what was credited, send pending purchases again) and
        // leave the rest for later, when a restart or a kill may come first.
        private void React()
        {
            // ToList takes a snapshot because the body changes the set. The Where is lazy, so each
            // coin is tossed just before its item. Granted goes first, so a purchase credited by a
            // rebuy below waits for a later step to be confirmed.
            foreach (var product in granted.Order(StringComparer.Ordinal).ToList().Where(_ => random.Next(2) == 0))
            {
                Confirm(product);
            }

            foreach (var product in pending.Order(StringComparer.Ordinal).ToList().Where(_ => random.Next(5) < 2))
            {
                Rebuy(product);
            }

            foreach (var product in held.Keys.Order(StringComparer.Ordinal).ToList().Where(_ => random.Next(2) == 0))
            {
                ScriptsConfirm(product);
            }
        }

        /// <summary>
        /// Three outcomes are possible. Refused by the player or already open: 111 with no message,
        /// nothing stored. Publisher up: 1, one transaction stored and credited. Publisher down:
        /// 111 "Failure", one transaction stored but not credited; it enters pending only when a
        /// 222 reports it.
        /// </summary>
        private void Buy(string product, string answer)
        {
            // Read before the purchase, which itself opens the product.
            bool open = IsOpen(product);
            bool up = chain.PublisherUp;
            trace.Add($"buy {product} answer={answer} open={open} publisher={(up ? "up" : "down")}");
            int before = Game.Results.Count;
            var ordersBefore = chain.Credited().Count;
            var transactionsBefore = Game.Transactions().Count;
            Game.SetAnswer(answer);
            Game.Buy(product);
            StepUntil(() => Game.Results.Count > before, "the buy's result");
            Absorb();
            var last = LastResult();
            int bought = Game.Transactions().Count - transactionsBefore;
            if (answer != "buy" || open)
            {
                Check((last.Code, last.Message, bought, chain.Credited().Count) == (111, "", 0, ordersBefore),
                    $"a refused buy reported {last} and stored {bought}");
            }
            else if (up)
            {
                Check((last.Code, last.Message, last.Name, bought) == (1, "Success", product, 1), $"a paid buy reported {last}");
                // The last transaction is taken as this buy's; the check above has shown that
                // exactly one was added.
                var order = Game.Transactions()[^1].OrderId;
                Check(chain.Credited().Contains((order, chain.Uuid, product)), "a reported success credited nothing");
            }
            else
            {
                Check((last.Code, last.Message, bought, chain.Credited().Count) == (111, "Failure", 1, ordersBefore),
                    $"a buy with the publisher down reported {last}");
            }
        }

        /// <summary>
        /// Confirming gives no result to wait for, so the game runs one step and the store's own
        /// transactions show whether the purchase closed.
        /// </summary>
        private void Confirm(string product)
        {
            trace.Add("confirm " + product);
            Game.Do((bridge, _) => bridge.ConfirmPendingPurchase(product));
            granted.Remove(product);
            Game.Step(1);
            Check(!IsOpen(product), "a confirmed purchase stayed open");
        }

        /// <summary>
        /// On success Absorb moves the product from pending to granted. On failure it stays
        /// pending, and the result must still name it.
        /// </summary>
        private void Rebuy(string product)
        {
            trace.Add($"rebuy {product} publisher={(chain.PublisherUp ? "up" : "down")}");
            int before = Game.Results.Count;
            Game.Do((bridge, _) => bridge.ReBuyPendingProduct("10001", product));
            StepUntil(() => Game.Results.Count > before, "the rebuy's result");
            Absorb();
            var expected = chain.PublisherUp ? (1, "Success", product) : (111, "Failure", product);
            Check(LastResult() == expected, $"a rebuy reported {LastResult()}");
        }

        /// <summary>
        /// The publisher plays no part here, so its state is not considered. The answer is always
        /// "buy", which leaves an open purchase, by either client, as the only expected refusal.
        /// </summary>
        private void ScriptsBuy(string product)
        {
            bool open = IsOpen(product);
            trace.Add($"scripts' client buys {product} open={open}");
            int before = Game.IapReports.Count;
            Game.SetAnswer("buy");
            Game.Do((_, iap) => iap.Purchase(product));
            StepUntil(() => Game.IapReports.Count > before, "the scripts' purchase");
            Absorb();
            Check(Game.IapReports[^1].Code == (open ? (int)PurchaseFailure.ExistingPurchasePending : -1),
                $"the scripts' client reported {Game.IapReports[^1]}");
        }

        private void ScriptsConfirm(string product)
        {
            trace.Add("scripts' client confirms " + product);
            Game.Do((_, iap) => iap.ConfirmPendingPurchase(product));
            held.Remove(product);
            Game.Step(1);
            Check(!IsOpen(product), "a purchase the scripts confirmed stayed open");
        }

        /// <summary>
        /// With transfer off, the run dies after the store has answered but before the publisher
        /// hears of it. A paid order then exists only in the store, and a later run has to bring it
        /// back to be credited.
        /// </summary>
        private void BuyAndDie(string product)
        {
            trace.Add($"buy {product} and die before the transfer");
            bool answered = false;
            Game.SetAnswer("buy");
            Game.Buy(product, transfer: false, bought: (_, _) => answered = true);
            StepUntil(() => answered, "the store's answer");
            chain.Kill();
            NewRun();
        }

        private void KillAfterCredit(string product)
        {
            // Without a publisher, or with the product open, no credit would come and the wait
            // below could not succeed, so a plain buy replaces it.
            if (!chain.PublisherUp || IsOpen(product))
            {
                Buy(product, "buy");
                return;
            }

            trace.Add($"buy {product} and die once the publisher credited it");
            int credited = chain.Credited().Count;
            Game.SetAnswer("buy");
            Game.Buy(product);
            // Waits on the publisher's record and not on the game's result, so the game can die
            // without having learned of the credit. If the order is sent again later, it must not
            // be credited twice.
            StepUntil(() => chain.Credited().Count > credited, "the credit");
            chain.Kill();
            NewRun();
        }

        // A client that lies: a genuine receipt of a paid order sent through the SDK as another product.
        private void Forge()
        {
            var paid = Game.Transactions().Where(t => t.Client == Listener).ToList();
            // A forgery needs a paid order and a publisher to refuse it. Open and closed orders
            // both serve.
            if (paid.Count == 0 || !chain.PublisherUp)
            {
                Buy(Product(PublisherProducts), "buy");
                return;
            }

            var t = Pick(paid);
            // Three choices: the two other products and an id that no product has.
            var claimed = Pick(PublisherProducts.Where(p => p != NameOfStoreId[t.StoreProductId]).Append("anything_at_all").ToList());
            trace.Add($"send order {t.OrderId} of {t.StoreProductId} as {claimed}");
            var credited = chain.Credited();
            IAPResponse? answer = null;
            Game.Do((bridge, _) =>
            {
                // Only the product id is false. The store id, transaction id and receipt all
                // belong to the paid order, so the claimed product is the one thing that can give
                // the forgery away.
                var forged = new StoreProduct(new StoreProductDefinition(claimed, t.StoreProductId, StoreProductType.Consumable),
                    StoreProductMetadata.Empty, true)
                { transactionID = t.TransactionId, receipt = t.Receipt };
                PXSDK.Instance!.SendPurchaseSuccessToTavrin(forged, "", bridge.gameUserData!.Clone("10001"), r => answer = r);
            });
            StepUntil(() => answer is not null, "the forged transfer's answer");
            Check((answer!.ErrorCode, answer.Message) == (IAPResponseCode.FAILED, "Failure"), $"a forged transfer got {answer.ErrorCode}");
            Check(chain.Credited().SequenceEqual(credited), "a forged transfer credited something");
        }

        private void Restart()
        {
            trace.Add("restart");
            chain.Restart();
            NewRun();
        }

        private void Kill(bool killPublisherToo)
        {
            trace.Add("kill" + (killPublisherToo ? " (and the publisher)" : ""));
            // The publisher comes back before the game dies, so the new run meets one that knows
            // earlier credits only from what it stored. One that was already down stays down.
            if (killPublisherToo && chain.PublisherUp)
            {
                chain.StopPublisher();
                chain.StartPublisher(); // again on its database
            }

            chain.Kill();
            NewRun();
        }

        /// <summary>
        /// The game's run goes on, so NewRun is not called and the sets keep their contents.
        /// </summary>
        private void TogglePublisher()
        {
            trace.Add(chain.PublisherUp ? "publisher stops" : "publisher starts");
            if (chain.PublisherUp)
            {
                chain.StopPublisher();
            }
            else
            {
                chain.StartPublisher();
            }
        }

        /// <summary>What must hold after every step.</summary>
        public void CheckInvariant()
        {
            var transactions = Game.Transactions();
            var credited = chain.Credited();
            // ToDictionary throws on a duplicate key, so this also demands that order ids are
            // unique.
            var byOrder = transactions.ToDictionary(t => t.OrderId, StringComparer.Ordinal);
            foreach (var (order, uuid, product) in credited)
            {
                // Must stay first in the loop: it throws when the order is unknown, which is what
                // lets the next checks use t.
                Check(byOrder.TryGetValue(order, out var t), $"order {order} was credited but never paid");
                Check(t!.Client == Listener, $"order {order} of the {t.Client} client was credited");
                Check(NameOfStoreId[t.StoreProductId] == product, $"order {order} paid for {t.StoreProductId} was credited as {product}");
                Check(uuid == chain.Uuid, $"order {order} was credited to another account");
            }

            foreach (var order in credited.Select(c => c.Order))
            {
                // The space after the order keeps order 1 from matching a line about order 12. The
                // log has to outlast publisher restarts, or earlier orders would count 0 times.
                int times = chain.PublisherLog.Count(l => l.StartsWith("credited " + order + " ", StringComparison.Ordinal));
                Check(times == 1, $"order {order} was credited {times} times");
            }

            // The rule runs one way: a closed purchase must be credited, while an open one may or
            // may not be.
            foreach (var t in transactions.Where(t => t.Client == Listener && !t.IsOpen))
            {
                Check(credited.Any(c => c.Order == t.OrderId), $"order {t.OrderId} was confirmed without being credited");
            }

            var owner = transactions.ToDictionary(t => t.TransactionId, t => t.Client, StringComparer.Ordinal);
            // An id the store doesn't know yields null, which equals neither client name, so
            // invented transactions fail here too.
            Check(seenByListener.All(id => owner.GetValueOrDefault(id) == Listener), "the publisher flow was handed another's purchase");
            Check(seenByScripts.All(id => owner.GetValueOrDefault(id) == Scripts), "the scripts' client was handed another's purchase");
        }

        /// <summary>Ends the sequence as a patient player would: the publisher up, pending purchases sent again and everything
        /// credited confirmed, over two clean restarts.</summary>
        public void Drain()
        {
            trace.Add("drain");
            // Rebuy expects success only with the publisher up, so it has to run before the rounds
            // start.
            if (!chain.PublisherUp)
            {
                chain.StartPublisher();
            }

            for (int round = 0; round < 2; round++)
            {
                chain.Restart();
                NewRun();
                // Rebuys come before confirmations because each success adds to granted, which the
                // next loop lists only afterwards. The second round shows that another restart
                // brings back nothing that can't be settled.
                foreach (var product in pending.Order(StringComparer.Ordinal).ToList())
                {
                    Rebuy(product);
                }

                foreach (var product in granted.Order(StringComparer.Ordinal).ToList())
                {
                    Confirm(product);
                }

                foreach (var product in held.Keys.Order(StringComparer.Ordinal).ToList())
                {
                    ScriptsConfirm(product);
                }

                CheckInvariant();
            }
        }

        /// <summary>After <see cref="Drain"/>: every paid order credited once, for its product, and nothing open.</summary>
        public void CheckEverythingCredited()
        {
            var paid = Game.Transactions().Where(t => t.Client == Listener)
                .Select(t => (t.OrderId, chain.Uuid, NameOfStoreId[t.StoreProductId])).Order().ToList();
            // Both lists are sorted because only their contents matter. Comparing them whole
            // catches a missing, extra or repeated credit as well as a wrong product or account.
            var credited = chain.Credited().Order().ToList();
            // Two empty lists would be equal, so a sequence without a paid order must not pass.
            Check(paid.Count > 0, "the sequence paid for nothing");
            Check(paid.SequenceEqual(credited), $"paid {paid.Count} orders, credited {credited.Count}");
            // Covers the scripts' purchases too, which the comparison above leaves out.
            Check(Game.Transactions().All(t => !t.IsOpen), "purchases stayed open after everything was confirmed");
        }
    }
}
