using System.Globalization;
using VASK.AOT.Bootstrap;

namespace PurchaseCrashChild;

/// <summary>
/// "ADDRESS ROOT DATA ACCOUNT CLIENT_ID CLIENT_TOKEN PRODUCT MOMENT": signs in, starts the store,
/// buys the product (paying without the panel) and stops at the moment, printing its name and
/// the order id, then waits to be killed. Moments, in the order a purchase passes them:
/// "charging" (the order is kept, its payment request is on its way), "paid" (the store recorded
/// the payment, its answer has not reached the purchasing service), "pending" (the game heard of
/// the purchase), "confirmed" (the game server made the grant), "completed" (the grant was
/// completed, the purchase not yet confirmed). Failures print "error TYPE: MESSAGE", exit code 1.
/// </summary>
public static class Program
{
    public static readonly string[] Moments = ["charging", "paid", "pending", "confirmed", "completed"];

    public static int Main(string[] args)
    {
        if (args.Length != 8 || !Moments.Contains(args[7]))
        {
            Console.Error.WriteLine("usage: ADDRESS ROOT DATA ACCOUNT CLIENT_ID CLIENT_TOKEN PRODUCT " + string.Join('|', Moments));
            return 2;
        }

        var moment = args[7];
        try
        {
            using var store = new StoreSession((args[4], args[5]), new Uri(args[0]), args[1], args[2], args[3], wrapTapHandler: inner => new PaymentWatch(inner, moment));
            store.SignIn();
            store.StartStore();
            VaskTapNativePurchase? pending = null;
            store.Runtime.PurchasePending += purchase => pending = purchase;
            store.Runtime.InitiatePurchase(args[6]);
            if (moment is "charging" or "paid")
            {
                // The watch on the SDK's traffic stops the purchase there; the main thread runs
                // on, as the purchase resumes on it.
                while (true)
                {
                    store.Engine.Tick();
                    Thread.Sleep(1);
                }
            }

            store.PumpUntil(() => Volatile.Read(ref pending) is not null);
            var purchase = pending!;
            if (moment != "pending")
            {
                var confirmation = store.Await(store.Runtime.ConfirmOrderAsync(purchase, CancellationToken.None));
                if (confirmation.State != VaskTapPaymentConfirmationState.GrantReady)
                {
                    throw new InvalidOperationException("The order was confirmed as " + confirmation.State.ToString());
                }

                if (moment == "completed")
                {
                    store.Await(store.Runtime.CompleteServerGrantAsync(purchase.OrderId, CancellationToken.None));
                }
            }

            Stop(moment, purchase.OrderId);
            return 0;
        }
        catch (Exception exception)
        {
            Console.Out.WriteLine("error " + exception.GetType().Name + ": " + exception.Message);
            return 1;
        }
    }

    /// <summary>Prints the moment reached and waits to be killed.</summary>
    internal static void Stop(string moment, string orderId)
    {
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{moment} {orderId}"));
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
