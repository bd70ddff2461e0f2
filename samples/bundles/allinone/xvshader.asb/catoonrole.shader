{ "name": "xv/catoonrole", "renderQueue": 2000 }
