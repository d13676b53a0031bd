#!/usr/bin/env node
// Prints the private key of a key-store document, read by an implementation other than the
// game's (ethers' json-wallets on scrypt-js).
// Usage: KEYSTORE_PASSWORD=... node decrypt-keystore.js FILE
'use strict';
const fs = require('fs');
const { decryptJsonWalletSync } = require('@ethersproject/json-wallets');

const file = process.argv[2];
if (!file || process.env.KEYSTORE_PASSWORD === undefined) {
  process.stderr.write('usage: KEYSTORE_PASSWORD=... node decrypt-keystore.js FILE\n');
  process.exit(2);
}
const account = decryptJsonWalletSync(fs.readFileSync(file, 'utf8'), process.env.KEYSTORE_PASSWORD);
process.stdout.write(account.privateKey + ' ' + account.address + '\n');
