// The ordinary calls of the official PostgREST JavaScript client, run against a seeded embedded
// backend whose address and key the C# test passes in SERVANTO_URL and SERVANTO_KEY. Each call
// checks its answer; the first mismatch ends the run with exit code 1 and names the call.
import assert from 'node:assert/strict';
import { PostgrestClient } from '@supabase/postgrest-js';

const db = new PostgrestClient(process.env.SERVANTO_URL + '/rest/v1', {
  headers: { apikey: process.env.SERVANTO_KEY },
});

/**
 * The calls run in this order on one backend and build on each other's writes: the count of 7
 * further down is the seed's five lines plus the two of the bulk insert. A new call that writes to
 * these tables can therefore shift later expectations, and a second run needs a newly seeded
 * backend.
 */
const calls = [
  ['select ordered', async () => {
    const { data, error } = await db.from('items').select('id,name').order('id');
    assert.equal(error, null);
    assert.deepEqual(data.map((r) => r.id), [1, 2, 3]);
  }],
  ['filters as a station counts', async () => {
    const { data, error } = await db.from('bestellungen').select('orderID').eq('itemStation', 'Theke').eq('gedruckt', false);
    assert.equal(error, null);
    assert.deepEqual(data, [{ orderID: 5 }, { orderID: 5 }, { orderID: 4 }]);
  }],
  ['insert one and return it', async () => {
    const { data, error, status } = await db.from('kellner').insert({ name: 'Bea', geld: 1.5 }).select('name,geld');
    assert.equal(error, null);
    assert.equal(status, 201);
    assert.deepEqual(data, [{ name: 'Bea', geld: 1.5 }]);
  }],
  ['bulk insert with differing keys', async () => {
    // Each row lacks a key the other has. Both must be stored, with null in the column the row did
    // not name.
    const { error, status } = await db.from('bestellungen').insert([
      { orderID: 20, itemStation: 'Theke', itemName: 'Radler', gedruckt: false },
      { orderID: 20, itemStation: 'Theke', itemAnzahl: 2, gedruckt: false },
    ]);
    assert.equal(error, null);
    assert.equal(status, 201);
    const { data } = await db.from('bestellungen').select('itemName,itemAnzahl').eq('orderID', 20).order('id');
    assert.deepEqual(data, [{ itemName: 'Radler', itemAnzahl: null }, { itemName: null, itemAnzahl: 2 }]);
  }],
  ['update with a filter', async () => {
    const { data, error } = await db.from('bestellungen').update({ gedruckt: true }).eq('orderID', 5).eq('itemStation', 'Theke').select('id');
    assert.equal(error, null);
    assert.deepEqual(data, [{ id: 1 }, { id: 3 }]);
  }],
  ['upsert on a unique column', async () => {
    // Anna exists already, so the conflict on name must update her row: id 1 stays and geld
    // becomes 20.
    const { data, error } = await db.from('kellner').upsert({ name: 'Anna', geld: 20 }, { onConflict: 'name' }).select('id,name,geld');
    assert.equal(error, null);
    assert.deepEqual(data, [{ id: 1, name: 'Anna', geld: 20 }]);
  }],
  ['a filter value with a space', async () => {
    // The client sends the space as '+', as form encoding has it.
    const { data, error } = await db.from('bestellungen').select('id').eq('itemStation', 'Küche Süd');
    assert.equal(error, null);
    assert.deepEqual(data, [{ id: 2 }]);
  }],
  ['in, ilike and or', async () => {
    const { data, error } = await db.from('bestellungen').select('id').in('orderID', [3, 4]).order('id');
    assert.equal(error, null);
    assert.deepEqual(data, [{ id: 4 }, { id: 5 }]);
    const liked = await db.from('bestellungen').select('id').ilike('itemName', '%SPÄTZLE');
    assert.deepEqual(liked.data, [{ id: 2 }]);
    const either = await db.from('bestellungen').select('id').or('orderID.eq.3,itemGutschein.is.true').order('id');
    assert.deepEqual(either.data, [{ id: 3 }, { id: 5 }]);
  }],
  ['single object', async () => {
    const { data, error } = await db.from('kellner').select('name').eq('id', 1).single();
    assert.equal(error, null);
    assert.deepEqual(data, { name: 'Anna' });
    // With no matching row, single() reports an error in the result and does not throw, so status
    // and code can be compared.
    const none = await db.from('kellner').select('name').eq('id', 99).single();
    assert.equal(none.status, 406);
    assert.equal(none.error.code, 'PGRST116');
  }],
  ['exact count without rows, and a range', async () => {
    const { count, error } = await db.from('bestellungen').select('*', { count: 'exact', head: true }).eq('gedruckt', false);
    assert.equal(error, null);
    // The seed has four unprinted lines; the update above printed 1 and 3, and the bulk insert
    // added two: 4 - 2 + 2 = 4.
    assert.equal(count, 4);
    // Both ends of range are zero-based and inclusive, so 1 to 2 gives the second and third line,
    // while count still covers all rows and not just the page.
    const page = await db.from('bestellungen').select('id', { count: 'exact' }).order('id').range(1, 2);
    assert.deepEqual(page.data, [{ id: 2 }, { id: 3 }]);
    assert.equal(page.count, 7);
  }],
  ['delete and a procedure', async () => {
    const removed = await db.from('aufschreibenItem').delete().eq('name', 'GRUPPE').select('orderId');
    assert.equal(removed.error, null);
    assert.deepEqual(removed.data, [{ orderId: 2 }]);
    const { data, error } = await db.rpc('increment_counter', { counter_name: 'bestellNummer', val: 1 });
    assert.equal(error, null);
    assert.deepEqual(data, [{ value: 1 }]);
  }],
  ['an error comes back as an error', async () => {
    // The client resolves with the error filled in instead of rejecting, so an unknown table is
    // checked like any other answer.
    const { data, error, status } = await db.from('nope').select('*');
    assert.equal(data, null);
    assert.equal(status, 404);
    assert.equal(error.code, 'PGRST205');
  }],
];

let failed = 0;
// A failing call is logged and counted, and the loop goes on, so one run reports every mismatch.
// Since calls share state, a failed write can make later ones fail too; look at the first FAIL
// line first.
for (const [name, call] of calls) {
  try {
    await call();
    console.log('ok    ' + name);
  } catch (e) {
    failed++;
    console.log('FAIL  ' + name + ': ' + (e && e.message ? e.message : e));
  }
}
console.log(`${calls.length - failed} of ${calls.length} calls passed`);
// Exits explicitly, so open connections cannot keep the process alive; the code is 1 if at least
// one call failed.
process.exit(failed === 0 ? 0 : 1);
